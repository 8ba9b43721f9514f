/*
 * Prepares one fight for display and handles its join button. SetupRow must run first, since Model
 * is null until then; it fills the texts and picks either the button or the version notice. The
 * board later switches the button as the player's own fight comes and goes. JoinFight runs its
 * checks in order, stops at the first that fails, and otherwise hands the fight to
 * RatingFightController.
 */
using System.Globalization;
using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Meta;

/// <summary>One open fight on the board: its texts, its join button and the notice of another online version.</summary>
public sealed class RatingRow
{
    private readonly World world;

    public RatingRow(World world) => this.world = world;

    public RatingGameModel Model { get; private set; } = null!;

    public string RegionText { get; private set; } = "";
    public string BidText { get; private set; } = "";
    public string MapText { get; private set; } = "";
    public string SizeText { get; private set; } = "";
    public string PlayerText { get; private set; } = "";
    public string PlayerStat { get; private set; } = "";

    public bool StartButtonClickable { get; private set; }
    public bool StartButtonVisible { get; private set; }
    public bool VersionMessageVisible { get; private set; }

    /// <summary>A code the regions document does not name shows as itself rather than as nothing.</summary>
    public static string RegionName(World world, string code) =>
        world.Singletons.Get<Regions>()?.RegionNameByCode(code) is { Length: > 0 } name ? name : code;

    /// <summary>
    /// The rate is printed as given, already in percent: 12 and 58 give "12 fights, 58% winrate".
    /// </summary>
    public static string StatText(int fights, int rate) =>
        fights == 0 ? "no statistics" : string.Format(CultureInfo.InvariantCulture, "{0} fights, {1}% winrate", fights, rate);

    public void SetupRow(RatingGameModel model)
    {
        Model = model;
        var regionName = RegionName(world, model.Region);
        RegionText = "battle region\n" + regionName;
        BidText = PlayerGold.GoldValueFormatted(model.Bid);
        MapText = LevelManager.MapNameByID(model.Map);
        SizeText = model.Size.ToString(CultureInfo.InvariantCulture);
        PlayerText = model.Creator;
        PlayerStat = StatText(model.CreatorStatFights, model.CreatorStatRate);
        // On a fresh row the notice is off, so the version comparison alone decides between button
        // and notice.
        if (model.OnlineVersion == GeneralData.CurrentVersion || VersionMessageVisible)
        {
            VersionMessageVisible = false;
            // While the player has an own fight, a new row shows its button but does not let it be
            // pressed, matching what CheckOwnGame does to rows already listed.
            if (world.Singletons.Get<RatingListController>()?.HasCreatedGame == true) DisableButton(false);
            else EnableButton();
        }
        else
        {
            StartButtonVisible = false;
            VersionMessageVisible = true;
        }
    }

    public void EnableButton()
    {
        StartButtonClickable = true;
        StartButtonVisible = true;
    }

    /// <summary>
    /// With false the visibility stays as it was, so a button hidden for its version remains
    /// hidden.
    /// </summary>
    public void DisableButton(bool shouldHide)
    {
        StartButtonClickable = false;
        if (shouldHide) StartButtonVisible = false;
    }

    /// <summary>The join button.</summary>
    public void JoinFight()
    {
        // The world stays entered until the method returns by any path; the join at the end is not
        // awaited and can outlast this scope.
        using var entered = world.Enter();
        var messages = InGameMessagesHelper.Of(world);
        if (!StartButtonClickable) return;
        if (string.IsNullOrEmpty(Model.GameID))
        {
            messages.ShowMessage("Can't find this game", 2);
            CrashReportManager.Of(world).SendError(CrashReportManager.Error.RatingJoinFailGameID, "");
            return;
        }
        // Compared again at the tap, because CheckOwnGame enables rows without looking at their
        // version.
        if (Model.OnlineVersion != GeneralData.CurrentVersion)
        {
            messages.ShowMessage("Other online version", 2);
            return;
        }
        // Missing PlayerGold counts as 0 gold. Gold equal to the bid is enough: 500 covers a bid
        // of 500, 499 does not.
        if ((world.Singletons.Get<PlayerGold>()?.CurrentGold ?? 0) < Model.Bid)
        {
            messages.ShowMessage("We have too little gold, my lord", 2);
            return;
        }
        var board = world.Singletons.Get<RatingListController>();
        // The fight may have left the board since this row was drawn, so it is looked up by id and
        // the join uses the model listed now.
        var found = board?.ActiveFights.FirstOrDefault(r => r.Model.GameID == Model.GameID);
        var controller = world.Singletons.Get<RatingFightController>();
        if (found is null || controller is null)
        {
            CrashReportManager.Of(world).SendError(CrashReportManager.Error.RatingJoinFailFind, Model.GameID);
            messages.ShowError("Some problem with finding this battle", 2);
            return;
        }
        _ = controller.JoinLikeClientLogic(found.Model);
    }
}
