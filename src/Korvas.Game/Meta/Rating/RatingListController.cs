using System.Globalization;
using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Meta;

/// <summary>
/// The rating board: the open fights in bid order, the player's own fight on its panel, and the
/// buttons that create, join or remove a fight. The board follows the documents; call results only
/// drive its buttons. The view draws the state below on <see cref="Changed"/>.
/// </summary>
public sealed class RatingListController : Behaviour
{
    public const float FadedCreateAlpha = 0.15f;

    public static RatingListController? Instance => World.Current?.Singletons.Get<RatingListController>();

    private bool hasCreatedGame;
    private readonly List<RatingRow> activeFights = new();

    /// <summary>Rows in display order.</summary>
    public IReadOnlyList<RatingRow> ActiveFights => activeFights;

    /// <summary>Id of the player's own open fight; empty when none is known.</summary>
    public string OwnGameID { get; private set; } = "";

    public string GoldValueLabel { get; private set; } = "";
    public float CreateButtonAlpha { get; private set; } = 1;
    public bool CreateButtonInteractable { get; private set; } = true;
    public bool EmptyBlockVisible { get; private set; } = true;
    public bool OwnGameVisible { get; private set; }
    public string OwnGameRegion { get; private set; } = "";
    public string OwnGamePlayer { get; private set; } = "";
    public string OwnGameMap { get; private set; } = "";
    public string OwnGameSize { get; private set; } = "";
    public string OwnGameBid { get; private set; } = "";
    public bool OwnGameLoading { get; private set; }
    /// <summary>The full-screen cover while a join is checked.</summary>
    public bool LoadingViewVisible { get; set; }

    public GameEvent Changed { get; } = new();

    public bool HasCreatedGame
    {
        get => hasCreatedGame;
        set
        {
            hasCreatedGame = value;
            OnChangePlayerGame(value);
        }
    }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void OnChangePlayerGame(bool isHasGame)
    {
        OwnGameVisible = isHasGame;
        CreateButtonAlpha = isHasGame ? FadedCreateAlpha : 1;
        CreateButtonInteractable = !isHasGame;
        CheckOwnGame(isHasGame);
    }

    public void CheckOwnGame(bool hasOwnGame)
    {
        foreach (var row in activeFights)
        {
            if (hasOwnGame) row.DisableButton(false);
            else row.EnableButton();
        }
        Changed.Raise();
    }

    public void SetupGold()
    {
        GoldValueLabel = PlayerGold.GoldValueFormatted(World.Singletons.Get<PlayerGold>()?.CurrentGold ?? 0);
        Changed.Raise();
    }

    public void SetupOwnGame(RatingGameModel model)
    {
        OwnGameID = model.GameID;
        if (World.Singletons.Get<IRatingRoomScreen>() is { } room) room.OwnRatingGameId = model.GameID;
        OwnGameRegion = "battle region\n" + RatingRow.RegionName(World, model.Region);
        OwnGamePlayer = model.Creator;
        OwnGameSize = model.Size.ToString(CultureInfo.InvariantCulture);
        OwnGameMap = LevelManager.MapNameByID(model.Map);
        OwnGameBid = PlayerGold.GoldValueFormatted(model.Bid);
        CreateButtonAlpha = FadedCreateAlpha;
        CreateButtonInteractable = false;
        Changed.Raise();
    }

    public void AddGameRow(RatingGameModel game)
    {
        var row = new RatingRow(World);
        row.SetupRow(game);
        activeFights.Add(row);
    }

    public void RemoveGameRow(RatingGameModel game)
    {
        int i = activeFights.FindIndex(r => r.Model.GameID == game.GameID);
        if (i >= 0) activeFights.RemoveAt(i);
    }

    public bool HasRow(string gameId) => activeFights.Any(r => r.Model.GameID == gameId);

    public void SortGames()
    {
        EmptyBlockVisible = activeFights.Count == 0;
        // Stable: fights of equal bid keep the order they arrived in.
        var sorted = activeFights.OrderByDescending(r => r.Model.Bid).ToList();
        activeFights.Clear();
        activeFights.AddRange(sorted);
        Changed.Raise();
    }

    /// <summary>The create button: only for a player who has played a fast fight (his region is known).</summary>
    public void CreateGame()
    {
        if (!CreateButtonInteractable) return;
        if (string.IsNullOrEmpty(World.Singletons.Get<PlayerData>()?.LastRegion))
        {
            InGameMessagesHelper.Of(World).ShowError("My lord, you need to play at least one fast fight in order to create rating ones", 3);
            return;
        }
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.TapCreateRatingFight);
        var dialog = World.Singletons.Get<CreateRatingFight>();
        dialog?.SetupBeforeShow();
        dialog?.Show();
    }

    public void JoinOwnGame()
    {
        var controller = World.Singletons.Get<RatingFightController>();
        var launcher = GameLauncher.Instance;
        // A fight the board saw removed has no room to enter any more.
        if (controller?.CurrentRatingGame is not { } game || !HasCreatedGame || game.GameID != OwnGameID || launcher is null)
        {
            InGameMessagesHelper.Of(World).ShowError("Can't find own fight. Write to support.", 3);
            return;
        }
        _ = launcher.JoinRatingFight(OwnGameID, game.ToSessionData());
    }

    public async Task RemoveOwnFight()
    {
        var functions = World.Singletons.Get<FunctionsManager>();
        if (functions is null || string.IsNullOrEmpty(OwnGameID) || OwnGameLoading) return;
        OwnGameLoading = true;
        Changed.Raise();
        FunctionsManager.FunctionResultObject result;
        try
        {
            result = await functions.DeleteRatingFight(OwnGameID);
        }
        catch (Exception e)
        {
            // The indicator goes: the fight may or may not be gone, the board will tell, and remove can be tried again.
            World.Log.Write(LogLevel.Warning, $"removing the own fight failed: {e.Message}");
            OwnGameLoading = false;
            InGameMessagesHelper.Of(World).ShowError(FunctionsManager.NoAnswerMessage, 3);
            Changed.Raise();
            if (World.Singletons.Get<DocumentStoreManager>() is { } store) _ = store.RefreshGold();
            return;
        }
        OwnGameLoading = false;
        if (result.Result)
        {
            CreateButtonAlpha = 1;
            CreateButtonInteractable = true;
        }
        else
        {
            functions.ShowRemoveFailure(result);
            if (World.Singletons.Get<DocumentStoreManager>() is { } store) _ = store.RefreshGold();
        }
        Changed.Raise();
    }

    public void OnTapBack() => World.Current?.Singletons.Get<IRatingScreens>()?.RatingFightsReturn();
}
