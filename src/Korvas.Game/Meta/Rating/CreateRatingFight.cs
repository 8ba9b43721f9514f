using System.Globalization;
using Korvas.Backend.Contracts;
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Game.Meta;

/// <summary>
/// The dialog that offers a new rating fight: battle size, map and bid with the minimum bid of the
/// size, checked against the player's gold. Slider values are kept here as the sliders hold them.
/// </summary>
public sealed class CreateRatingFight : Behaviour
{
    public const int DefaultBattleSizeValue = 3;
    public const int DefaultBidValue = 20;
    public const int StepSize = 20;
    public const int MaxBattleSize = RatingFightRules.MaxSize;
    public const string BidTooLowText = "bid lower than minimal\nfor this battle size";
    public const string NotEnoughGoldText = "you don't have\nthat much gold";

    public static CreateRatingFight? Instance => World.Current?.Singletons.Get<CreateRatingFight>();

    public bool Visible { get; private set; }
    /// <summary>The map picker's option index, which is the map id.</summary>
    public int MapDropdown { get; set; }
    public float BattleSizeMin { get; set; } = RatingFightRules.MinSize;
    public float BattleSizeMax { get; private set; } = MaxBattleSize;
    public float BattleSizeSlider { get; private set; } = DefaultBattleSizeValue;
    public float BidSliderMax { get; private set; } = DefaultBidValue;
    public float BidSlider { get; private set; } = DefaultBidValue;
    public string SizeValue { get; private set; } = "";
    public string TipAboutMinBid { get; private set; } = "";
    public string BidValue { get; private set; } = "";
    public string CurrentPlayerGold { get; private set; } = "";
    public bool BidErrorVisible { get; private set; }
    public string BidErrorText { get; private set; } = "";
    public bool CreateButtonClickable { get; private set; }
    public bool LoadingVisible { get; private set; }

    public GameEvent Changed { get; } = new();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    /// <summary>The server's own rule, so the dialog never offers a fight the server refuses.</summary>
    public static int GetBidForFightSize(int size) => RatingFightRules.MinBid(size);

    private int Gold => World.Singletons.Get<PlayerGold>()?.CurrentGold ?? 0;
    private int Bid => (int)BidSlider;
    private int Size => (int)BattleSizeSlider;

    public void Show()
    {
        Visible = true;
        Changed.Raise();
    }

    public void Close()
    {
        Visible = false;
        Changed.Raise();
    }

    public void SetupBeforeShow()
    {
        SetupPlayerGold();
        BattleSizeMax = MaxBattleSize;
        BattleSizeSlider = Math.Clamp(DefaultBattleSizeValue, BattleSizeMin, BattleSizeMax);
        OnBattleSizeChanged();
        BidSliderMax = Math.Max(Gold, DefaultBidValue);
        BidSlider = DefaultBidValue;
        BidValue = PlayerGold.GoldValueFormatted(DefaultBidValue);
        CheckBid();
    }

    public void SetupPlayerGold() => CurrentPlayerGold = PlayerGold.GoldValueFormatted(Gold);

    /// <summary>The size slider moved (the view passes the new value).</summary>
    public void OnBattleSizeChanged(float value)
    {
        BattleSizeSlider = Math.Clamp(value, BattleSizeMin, BattleSizeMax);
        OnBattleSizeChanged();
    }

    public void OnBattleSizeChanged()
    {
        SizeValue = Size.ToString(CultureInfo.InvariantCulture);
        ChangeTipAboutMinBid();
        CheckBid();
    }

    public void ChangeTipAboutMinBid() =>
        TipAboutMinBid = "min bid: " + PlayerGold.GoldValueFormatted(GetBidForFightSize(Size)) + " gold ";

    /// <summary>The bid slider moved: snapped to the step, halves to even.</summary>
    public void OnBidEdit(float value)
    {
        SetBidValue(Math.Clamp((float)(Math.Round(value / StepSize, MidpointRounding.ToEven) * StepSize), 0, BidSliderMax));
        CheckBid();
    }

    public void SetBidValue(float value)
    {
        BidSlider = value;
        BidValue = PlayerGold.GoldValueFormatted(Bid);
    }

    public void CheckBid()
    {
        if (!RatingFightRules.IsValidSize(Size) || !RatingFightRules.IsValidBid(Size, Bid)) ShowError(BidTooLowText);
        else if (Bid > Gold) ShowError(NotEnoughGoldText);
        else
        {
            BidErrorVisible = false;
            EnableCreateButton();
        }
        Changed.Raise();
    }

    private void ShowError(string text)
    {
        BidErrorVisible = true;
        BidErrorText = text;
        DisableCreateButton();
    }

    public void EnableCreateButton() => CreateButtonClickable = true;
    public void DisableCreateButton() => CreateButtonClickable = false;

    /// <summary>The create button; the fight reaches the board as the player's own Added document.</summary>
    public async Task Create()
    {
        if (Gold < Bid || !CreateButtonClickable || LoadingVisible) return;
        var functions = World.Singletons.Get<FunctionsManager>();
        if (functions is null) return;
        LoadingVisible = true;
        Changed.Raise();
        var player = World.Singletons.Get<PlayerData>();
        var fixedRegion = World.Singletons.Get<Regions>()?.FixedRegion ?? "";
        var region = fixedRegion.Length > 0 ? fixedRegion : player?.LastRegion ?? "";
        int fights = player?.PlayerRatingFights ?? 0;
        var data = new FunctionsManager.CreateRatingFightData(Bid, MapDropdown, player?.PlayerName ?? "", fights,
            PlayerData.CalculateWinRateInt(fights, player?.PlayerRatingWinFights ?? 0), Size, region, GeneralData.CurrentVersion);
        FunctionsManager.FunctionResultObject result;
        try
        {
            result = await functions.CreateRatingFight(data);
        }
        catch (Exception e)
        {
            // The cover goes and the dialog stays for another try; a fight that was made after all
            // reaches the board as the own one, and the server refuses a second.
            World.Log.Write(LogLevel.Warning, $"creating a rating fight failed: {e.Message}");
            LoadingVisible = false;
            InGameMessagesHelper.Of(World).ShowError(FunctionsManager.NoAnswerMessage, 3);
            Changed.Raise();
            if (World.Singletons.Get<DocumentStoreManager>() is { } store) _ = store.RefreshGold();
            return;
        }
        LoadingVisible = false;
        if (result.Result)
        {
            Close();
            if (World.Singletons.Get<RatingListController>() is { } board) board.HasCreatedGame = true;
            World.Singletons.Get<DocumentStoreManager>()?.CreateListenerUserGold();
        }
        else
        {
            functions.ReportCreateFailure(result);
            // A refusal can be the server's word on an earlier try whose answer was lost: its stake shows.
            if (World.Singletons.Get<DocumentStoreManager>() is { } store) _ = store.RefreshGold();
        }
        Changed.Raise();
    }
}
