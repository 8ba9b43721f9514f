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
    public const int defaultBattleSizeValue = 3;
    public const int defaultBidValue = 20;
    public const int _stepSize = 20;
    public const int MaxBattleSize = RatingFightRules.MaxSize;
    public const string BidTooLowText = "bid lower than minimal\nfor this battle size";
    public const string NotEnoughGoldText = "you don't have\nthat much gold";

    public static CreateRatingFight? Instance => World.Current?.Singletons.Get<CreateRatingFight>();

    public bool Visible { get; private set; }
    /// <summary>The map picker's option index, which is the map id.</summary>
    public int mapDropdown { get; set; }
    public float battleSizeMin { get; set; } = RatingFightRules.MinSize;
    public float battleSizeMax { get; private set; } = MaxBattleSize;
    public float battleSizeSlider { get; private set; } = defaultBattleSizeValue;
    public float bidSliderMax { get; private set; } = defaultBidValue;
    public float bidSlider { get; private set; } = defaultBidValue;
    public string sizeValue { get; private set; } = "";
    public string tipAboutMinBid { get; private set; } = "";
    public string bidValue { get; private set; } = "";
    public string currentPlayerGold { get; private set; } = "";
    public bool bidErrorVisible { get; private set; }
    public string bidErrorText { get; private set; } = "";
    public bool createButtonClickable { get; private set; }
    public bool loadingVisible { get; private set; }

    public GameEvent Changed { get; } = new();

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    /// <summary>The server's own rule, so the dialog never offers a fight the server refuses.</summary>
    public static int getBidForFightSize(int size) => RatingFightRules.MinBid(size);

    private int Gold => World.Singletons.Get<PlayerGold>()?.CurrentGold ?? 0;
    private int Bid => (int)bidSlider;
    private int Size => (int)battleSizeSlider;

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
        setupPlayerGold();
        battleSizeMax = MaxBattleSize;
        battleSizeSlider = Math.Clamp(defaultBattleSizeValue, battleSizeMin, battleSizeMax);
        OnBattleSizeChanged();
        bidSliderMax = Math.Max(Gold, defaultBidValue);
        bidSlider = defaultBidValue;
        bidValue = PlayerGold.GoldValueFormatted(defaultBidValue);
        checkBid();
    }

    public void setupPlayerGold() => currentPlayerGold = PlayerGold.GoldValueFormatted(Gold);

    /// <summary>The size slider moved (the view passes the new value).</summary>
    public void OnBattleSizeChanged(float value)
    {
        battleSizeSlider = Math.Clamp(value, battleSizeMin, battleSizeMax);
        OnBattleSizeChanged();
    }

    public void OnBattleSizeChanged()
    {
        sizeValue = Size.ToString(CultureInfo.InvariantCulture);
        changeTipAboutMinBid();
        checkBid();
    }

    public void changeTipAboutMinBid() =>
        tipAboutMinBid = "min bid: " + PlayerGold.GoldValueFormatted(getBidForFightSize(Size)) + " gold ";

    /// <summary>The bid slider moved: snapped to the step, halves to even.</summary>
    public void onBidEdit(float value)
    {
        setBidValue(Math.Clamp((float)(Math.Round(value / _stepSize, MidpointRounding.ToEven) * _stepSize), 0, bidSliderMax));
        checkBid();
    }

    public void setBidValue(float value)
    {
        bidSlider = value;
        bidValue = PlayerGold.GoldValueFormatted(Bid);
    }

    public void checkBid()
    {
        if (!RatingFightRules.IsValidSize(Size) || !RatingFightRules.IsValidBid(Size, Bid)) showError(BidTooLowText);
        else if (Bid > Gold) showError(NotEnoughGoldText);
        else
        {
            bidErrorVisible = false;
            enableCreateButton();
        }
        Changed.Raise();
    }

    private void showError(string text)
    {
        bidErrorVisible = true;
        bidErrorText = text;
        disableCreateButton();
    }

    public void enableCreateButton() => createButtonClickable = true;
    public void disableCreateButton() => createButtonClickable = false;

    /// <summary>The create button; the fight reaches the board as the player's own Added document.</summary>
    public async Task Create()
    {
        if (Gold < Bid || !createButtonClickable || loadingVisible) return;
        var functions = World.Singletons.Get<FunctionsManager>();
        if (functions is null) return;
        loadingVisible = true;
        Changed.Raise();
        var player = World.Singletons.Get<PlayerData>();
        var fixedRegion = World.Singletons.Get<Regions>()?.fixedRegion ?? "";
        var region = fixedRegion.Length > 0 ? fixedRegion : player?.LastRegion ?? "";
        int fights = player?.PlayerRatingFights ?? 0;
        var data = new FunctionsManager.CreateRatingFightData(Bid, mapDropdown, player?.PlayerName ?? "", fights,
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
            loadingVisible = false;
            InGameMessagesHelper.Of(World).ShowError(FunctionsManager.NoAnswerMessage, 3);
            Changed.Raise();
            if (World.Singletons.Get<DocumentStoreManager>() is { } store) _ = store.RefreshGold();
            return;
        }
        loadingVisible = false;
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
