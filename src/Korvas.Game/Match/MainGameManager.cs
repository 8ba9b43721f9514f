using System.Collections;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// The one networked object of a match: its play state, its parameters, the readiness of both
/// players, the win decision and the reaction to a player who leaves. The master (or the single
/// peer) spawns it and holds its state authority; the other peer follows its replica.
/// </summary>
public sealed class MainGameManager : NetworkBehaviour
{
    /// <summary>
    /// The numbers give the order of the phases. The state setter compares them, so a new phase has
    /// to be placed by its value.
    /// </summary>
    public enum PlayState { LOBBY = 0, TRANSITION = 1, PLAN = 2, BattleTimer = 3, BATTLE = 4, END = 5 }

    public const int MaxNameLength = 64;
    /// <summary>How long the battle's start waits for a side's squads to be announced before an empty side loses.</summary>
    public const double EmptySideGraceSeconds = 10;
    public const string OpponentLeftText = "Your opponent left before the battle.";

    private readonly Networked<PlayState> netPlayState;
    private readonly Networked<bool> netReady0;
    private readonly Networked<bool> netReady1;

    private readonly RpcCall<string, int, string, int[]> rpcClientToMaster;
    private readonly RpcCall<string, int, string, int[]> rpcMasterToClient;
    private readonly RpcCall<int[]> rpcSendGameParams;
    private readonly RpcCall<int, int> rpcFractionUpdate;
    private readonly RpcCall rpcGoToBattle;
    private readonly RpcCall<int> rpcGameEnd;
    private readonly RpcCall rpcRematch;
    private readonly RpcCall<string> rpcRematchStartUI;

    // What this peer sees. Only the state authority's writes travel; a write elsewhere stays local.
    private PlayState playState = PlayState.LOBBY;
    private FightData.Fraction player0Fraction = FightData.Fraction.Rome;
    private FightData.Fraction player1Fraction = FightData.Fraction.Rome;
    private int player0SquadsCount;
    private int player1SquadsCount;
    private bool fightStarting;
    private bool paramsApplied;
    private bool localAskedRematch;
    private bool clientDataSent;
    private Routine? startRoutine;
    private bool readyWhenPlan;

    internal RpcCall<string, int, string, int[]> RpcClientToMaster => rpcClientToMaster;
    internal RpcCall<string, int, string, int[]> RpcMasterToClient => rpcMasterToClient;
    internal RpcCall<int[]> RpcSendGameParams => rpcSendGameParams;
    internal RpcCall<int> RpcGameEnd => rpcGameEnd;
    internal RpcCall<string> RpcRematchStartUI => rpcRematchStartUI;

    public MainGameManager()
    {
        netPlayState = Networked("networkedPlayState", PlayState.LOBBY, OnNetworkedPlayStateChanged);
        netReady0 = Networked("IsPlayer0ReadyToBattle", false);
        netReady1 = Networked("IsPlayer1ReadyToBattle", false);
        rpcClientToMaster = Rpc<string, int, string, int[]>("RPC_SendData_ClientToMaster", RpcSources.All, RpcTargets.StateAuthority, OnSendDataClientToMaster);
        rpcMasterToClient = Rpc<string, int, string, int[]>("RPC_SendData_MasterToClient", RpcSources.StateAuthority, RpcTargets.Proxies, OnSendDataMasterToClient);
        rpcSendGameParams = Rpc<int[]>("RPC_SendGameParams", RpcSources.StateAuthority, RpcTargets.All, OnSendGameParams);
        rpcFractionUpdate = Rpc<int, int>("RPC_FractionUpdate", RpcSources.All, RpcTargets.All, OnFractionUpdate);
        rpcGoToBattle = Rpc("RPC_GoToBattle", RpcSources.All, RpcTargets.StateAuthority, OnGoToBattle);
        rpcGameEnd = Rpc<int>("RPC_GameEnd", RpcSources.StateAuthority, RpcTargets.All, OnGameEnd);
        rpcRematch = Rpc("RPC_Rematch", RpcSources.All, RpcTargets.All, OnRematch);
        rpcRematchStartUI = Rpc<string>("RPC_RematchStartUI", RpcSources.StateAuthority, RpcTargets.All, OnRematchStartUI);
    }

    public static MainGameManager? Instance => World.Current?.Singletons.Get<MainGameManager>();

    /// <summary>The play state of the current match, or <c>LOBBY</c> when there is none.</summary>
    public static PlayState CurrentPlayState
    {
        get => Instance?.NetworkedPlayState ?? PlayState.LOBBY;
        set { if (Instance is { } m) m.NetworkedPlayState = value; }
    }

    /// <summary>
    /// The play state as this peer sees it. It only moves forward: a late local write (the scene
    /// switch's <c>TRANSITION</c> after the master's <c>PLAN</c> arrived) cannot take it back.
    /// </summary>
    public PlayState NetworkedPlayState
    {
        get => playState;
        set
        {
            if (value <= playState) return;
            // The local value is set before the networked one. If that write raises the change
            // callback on this peer, OnNetworkedPlayStateChanged finds the state already reached
            // and does not run the reaction a second time.
            playState = value;
            if (HasStateAuthority && Object is not null) netPlayState.Value = value;
            OnPlayStateChanged();
        }
    }

    public bool IsPlayer0ReadyToBattle => netReady0.Value;
    public bool IsPlayer1ReadyToBattle => netReady1.Value;

    public GameLauncher.GameType GameType { get; set; }
    public GameMode GameMode { get; set; }
    public bool IsSinglePeer => GameMode == GameMode.Single;
    public int BattleSize { get; set; }
    public int MapID { get; set; }
    public int PlayerID { get; set; }
    public FightData.Fraction LocalPlayerFraction { get; set; } = FightData.Fraction.Barbarians;
    public SoldierColorList.SoldierColor Player0Color { get; set; } = SoldierColorList.SoldierColor.Red;
    public SoldierColorList.SoldierColor Player1Color { get; set; } = SoldierColorList.SoldierColor.Lightblue;
    public SoldierColorList.SoldierColor AIcolor { get; set; } = SoldierColorList.SoldierColor.Gray;
    public FightData.SpawnSide Player0Side { get; set; }
    public FightData.SpawnSide Player1Side { get; set; }
    public int WinnerPlayerID { get; set; }
    public bool CreatorNotEnter { get; set; }
    public bool IsRematchPlayer0 { get; private set; }
    public bool IsRematchPlayer1 { get; private set; }

    /// <summary>Names and profiles learnt in the room, by player id.</summary>
    public string Player0Name { get; private set; } = "";
    public string Player1Name { get; private set; } = "";

    /// <summary>The result the end screen was opened with on this peer, if it was.</summary>
    public EndGameResult? EndResult { get; private set; }

    /// <summary>Raised on this peer after every play-state change, before the state's reaction runs.</summary>
    public GameEvent PlayStateChanged { get; } = new();

    /// <summary>Remote calls refused because of their sender or their values.</summary>
    public int RefusedMessages { get; private set; }

    /// <summary>
    /// This peer is on its way out of the match (back to the menu or to a new search): the squads
    /// that vanish with the map decide nothing and no end screen opens any more.
    /// </summary>
    public bool IsLeaving { get; private set; }

    public void Leave() => IsLeaving = true;

    public FightData.Fraction Player0Fraction
    {
        get => player0Fraction;
        set { player0Fraction = value; Room()?.ChangeFraction(0, value); }
    }

    public FightData.Fraction Player1Fraction
    {
        get => player1Fraction;
        set { player1Fraction = value; Room()?.ChangeFraction(1, value); }
    }

    public int Player0SquadsCount
    {
        get => player0SquadsCount;
        set { player0SquadsCount = value; GameControl(0); }
    }

    public int Player1SquadsCount
    {
        get => player1SquadsCount;
        set { player1SquadsCount = value; GameControl(1); }
    }

    public FightData.Fraction OwnFraction => PlayerID == 0 ? player0Fraction : player1Fraction;
    public FightData.SpawnSide OwnSide => PlayerID == 0 ? Player0Side : Player1Side;

    protected override void Awake() => World.Singletons.Set(this);

    // ---- spawn ----

    public override void Spawned()
    {
        GameType = GameLauncher.Instance?.CurrentGameType ?? GameLauncher.GameType.Fast;
        PlayerID = Runner.LocalPlayer.PlayerId;
        GameMode = Runner.GameMode;
        // A replica starts from the state it was sent with.
        if (!HasStateAuthority && netPlayState.Value > playState) playState = netPlayState.Value;
        var room = Room();
        if (Runner.SessionInfo?.Region is { Length: > 0 } region)
            room?.SetDataLine("region: " + (Regions.Instance?.RegionNameByCode(region) ?? region));

        switch (GameType)
        {
            case GameLauncher.GameType.Single:
                StartRoutine(StartSinglePlayer());
                return;
            case GameLauncher.GameType.Castle:
                World.Log.Write(LogLevel.Info, "castle session: the developer scene takes over");
                return;
            case GameLauncher.GameType.Campaign:
                Flows()?.StartCampaignBattle(this);
                return;
        }

        if (!IsSinglePeer)
        {
            room?.SetLocalPlayerName(Runner.IsMasterClient);
            if (PlayerID == 1) room?.ShowClientStat();
        }
        if (Runner.IsMasterClient && GameType != GameLauncher.GameType.Rating) room?.ShowWaiting(GameType);
        if (GameType == GameLauncher.GameType.Rating) Flows()?.RatingRoomSetup(this);

        if (HasStateAuthority && !IsSinglePeer && GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch)
        {
            if (Flows() is { BotLikePeopleEnabled: true } flows) flows.BotLikePeopleLogic();
            else StartRoutine(BotOffer());
        }

        // The join notice may have come before this replica; the joiner's data must still go out.
        if (!IsSinglePeer && !HasStateAuthority && GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch or GameLauncher.GameType.Friend)
            SendClientDataToMaster();

        if (PlayerManager.Instance is { AllPlayers.Count: 2 } pm) pm.TwoPlayersInRoom();
    }

    private IEnumerator BotOffer()
    {
        yield return Wait.Seconds(3);
        if ((PlayerManager.Instance?.AllPlayers.Count ?? 0) < 2 && NetworkedPlayState == PlayState.LOBBY) Room()?.ShowAIWrapper();
    }

    // ---- the room ----

    /// <summary>The joining peer sends its name, fraction, colour and profile to the master.</summary>
    public void SendClientDataToMaster()
    {
        if (PlayerID != 1 || clientDataSent || Object is not { IsSpawned: true }) return;
        clientDataSent = true;
        var (name, color, profile) = LocalData();
        rpcClientToMaster.Invoke(name, (int)player1Fraction, SoldierColorList.ColorInString(color), ProfileArgs(profile));
    }

    private void OnSendDataClientToMaster(string name, int playerFraction, string color, int[] clientProfile, RpcInfo info)
    {
        const string rpc = "RPC_SendData_ClientToMaster";
        if (info.Source.PlayerId != 1) { Refuse(rpc, info, "only the joining player sends its data"); return; }
        if (!CheckRoomData(rpc, info, name, playerFraction, color, clientProfile, out var parsedColor, out var profile)) return;

        // The room's choice only counts until the match parameters are fixed.
        if (!paramsApplied) Player1Fraction = (FightData.Fraction)playerFraction;
        var (ownName, ownColor, ownProfile) = LocalData();
        Player0Color = ownColor;
        Player1Color = MatchRules.DistinctColor(ownColor, parsedColor);
        name = ShownName(name);
        Player0Name = ownName;
        Player1Name = name;
        var room = Room();
        room?.SetSlotName(1, name);
        room?.HideWaiting();
        room?.HideTips();
        room?.SetSlotProfile(1, profile);
        rpcMasterToClient.Invoke(ownName, (int)player0Fraction, SoldierColorList.ColorInString(ownColor), ProfileArgs(ownProfile));
    }

    private void OnSendDataMasterToClient(string name, int playerFraction, string color, int[] profileArgs, RpcInfo info)
    {
        const string rpc = "RPC_SendData_MasterToClient";
        if (info.Source.PlayerId != 0) { Refuse(rpc, info, "only the master sends its data"); return; }
        if (!CheckRoomData(rpc, info, name, playerFraction, color, profileArgs, out var parsedColor, out var profile)) return;
        if (!paramsApplied) Player0Fraction = (FightData.Fraction)playerFraction;
        Player0Color = parsedColor;
        Player1Color = MatchRules.DistinctColor(parsedColor, LocalData().Color);
        name = ShownName(name);
        Player0Name = name;
        Player1Name = LocalData().Name;
        var room = Room();
        room?.SetSlotName(0, name);
        // His own slot too: with the master's colour he plays in the contrasting one, as the master shows him.
        room?.SetSlotName(1, Player1Name);
        room?.HideTips();
        room?.SetSlotProfile(0, profile);
    }

    /// <summary>Another player's name as this room shows it: the name rule of the profile screen and the server, or a plain stand-in.</summary>
    private static string ShownName(string name) => Korvas.Backend.Contracts.PlayerNameRule.Normalize(name, out _) ?? "Player";

    private bool CheckRoomData(string rpc, RpcInfo info, string name, int fraction, string color, int[] profileArgs,
        out SoldierColorList.SoldierColor parsed, out PublicProfile.NetworkPublicProfile profile)
    {
        parsed = default;
        profile = default;
        string? why = null;
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) why = $"name of {name?.Length ?? 0} characters";
        else if (!MatchRules.IsFraction(fraction)) why = $"unknown fraction {fraction}";
        else if (profileArgs is not { Length: 3 } || profileArgs.Any(v => v < 0)) why = "profile is not three non-negative numbers";
        if (why is not null) { Refuse(rpc, info, why); return false; }
        // An unknown colour name is read as red, as a stored one is; the rest of the message still counts.
        if (!SoldierColorList.TryParse(color, out parsed))
        {
            parsed = SoldierColorList.SoldierColor.Red;
            World.Log.Write(LogLevel.Warning, $"{rpc}: unknown colour name '{Clip(color)}' read as red");
        }
        profile = new PublicProfile.NetworkPublicProfile(profileArgs[0], profileArgs[1], profileArgs[2]);
        return true;
    }

    /// <summary>Both players are in the room: mark them ready; the master closes the session and starts.</summary>
    public void StartFastFight()
    {
        var room = Room();
        room?.SetSlotStatus(0, RoomSlotStatus.Ready);
        room?.SetSlotStatus(1, RoomSlotStatus.Ready);
        if (!Runner.IsMasterClient || fightStarting) return;
        fightStarting = true;
        if (Runner.SessionInfo is { } session)
        {
            session.IsOpen = false;
            session.IsVisible = false;
        }
        room?.HideAIWrapper();
        startRoutine = StartRoutine(StartFastFightRoutine());
    }

    /// <summary>
    /// The other player left the room before the map: the start that was counting down would load
    /// an empty map over whatever this player does next, so it stops and the room opens again.
    /// </summary>
    private void CancelStart()
    {
        if (GameType is not (GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch or GameLauncher.GameType.Friend)) return;
        StopRoutine(startRoutine);
        startRoutine = null;
        paramsApplied = false;
        fightStarting = false;
        // Closed by whoever was master when the room filled; every such room starts open and visible.
        if (Runner.IsMasterClient && Runner.SessionInfo is { } session)
        {
            session.IsOpen = true;
            session.IsVisible = true;
        }
    }

    private IEnumerator StartFastFightRoutine()
    {
        // The parameters go out first and the map loads three seconds later, because the peers
        // accept parameters while still in LOBBY and the scene switch ends that phase.
        SetupBattle();
        yield return Wait.Seconds(3);
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.FastFightStart);
        LoadMap();
    }

    /// <summary>Draws the fight's parameters on the master (or in training) and hands them out.</summary>
    public void SetupBattle()
    {
        bool training = GameType == GameLauncher.GameType.Single && IsSinglePeer;
        if (!training && !(Runner.IsMasterClient && !IsSinglePeer)) return;
        var p = MatchRules.Draw(World.Random);
        if (training && SkirmishSetup.Of(World) is { } skirmish) p = skirmish.Apply(p);
        Player0Fraction = p.Player0Fraction;
        Player1Fraction = p.Player1Fraction;
        BattleSize = p.BattleSize;
        MapID = p.MapID;
        Player0Side = p.Player0Side;
        Player1Side = p.Player1Side;
        if (!training)
        {
            rpcSendGameParams.Invoke(new[] { BattleSize, MapID, (int)player0Fraction, (int)player1Fraction, (int)Player0Side, (int)Player1Side });
            return;
        }
        AIcolor = SoldierColorList.GetRandomColor(World.Random, LocalData().Color);
        paramsApplied = true;
        SetupPlayerForSinglePlayer();
    }

    private void OnSendGameParams(int[] args, RpcInfo info)
    {
        const string rpc = "RPC_SendGameParams";
        if (info.Source != Object.StateAuthority) { Refuse(rpc, info, "only the state authority sends the parameters"); return; }
        if (args is not { Length: 6 }) { Refuse(rpc, info, $"{args?.Length ?? 0} values instead of 6"); return; }
        if (MatchRules.CheckGameParams(args[0], args[1], args[2], args[3], args[4], args[5]) is { } why) { Refuse(rpc, info, why); return; }
        if (NetworkedPlayState != PlayState.LOBBY) { Refuse(rpc, info, $"parameters arrived in {NetworkedPlayState}"); return; }
        if (!Runner.IsMasterClient)
        {
            BattleSize = args[0];
            MapID = args[1];
            Player0Fraction = (FightData.Fraction)args[2];
            Player1Fraction = (FightData.Fraction)args[3];
            Player0Side = (FightData.SpawnSide)args[4];
            Player1Side = (FightData.SpawnSide)args[5];
        }
        paramsApplied = true;
        SetupPlayerLocally();
    }

    private void SetupPlayerLocally()
    {
        LocalPlayerFraction = OwnFraction;
        var local = PlayerManager.Instance?.LocalPlayer;
        if (local is null)
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.NoLocalPlayer, "match parameters");
        else if (GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch or GameLauncher.GameType.Friend)
            local.LocalPlayerSide = OwnSide;
        Room()?.SetupBattleParams(BattleSize, MapID, LocalPlayerFraction);
    }

    public void SetupPlayerForSinglePlayer()
    {
        var local = PlayerManager.Instance?.LocalPlayer;
        if (local is null) CrashReportManager.Of(World).SendError(CrashReportManager.Error.NoLocalPlayer, "training parameters");
        else local.LocalPlayerSide = Player0Side;
        LocalPlayerFraction = player0Fraction;
        Room()?.SetupBattleParams(BattleSize, MapID, LocalPlayerFraction);
    }

    /// <summary>Training: wait, draw the parameters, wait, load the map.</summary>
    public IEnumerator StartSinglePlayer()
    {
        bool pauses = GameLauncher.Instance?.SkipRoomPauses != true;
        if (pauses) yield return Wait.Seconds(3);
        else
        {
            // The player's side is set up on the local player, who joins a moment after the session starts.
            double bound = World.Time.Time + 3;
            yield return Wait.Until(() => PlayerManager.Instance?.LocalPlayer is not null || World.Time.Time > bound);
        }
        SetupBattle();
        // One frame all the same: whoever started the fight sets its parameters over the drawn ones.
        yield return pauses ? Wait.Seconds(3) : Wait.NextFrame;
        LoadMap();
    }

    /// <summary>
    /// The map follows MapID, so the parameters must have been drawn first. On a peer that is
    /// neither the authority nor the master the call does nothing; that peer switches scene when
    /// the runner tells it to.
    /// </summary>
    public void LoadMap()
    {
        if (Object is null || !(HasStateAuthority || Runner.IsMasterClient)) return;
        LevelManager.Instance?.LoadMap(MapID);
    }

    /// <summary>Only before the fight starts, and a peer changes only its own fraction.</summary>
    public void FractionUpdate(int forPlayer, int fractionID) => rpcFractionUpdate.Invoke(forPlayer, fractionID);

    private void OnFractionUpdate(int forPlayer, int fractionID, RpcInfo info)
    {
        const string rpc = "RPC_FractionUpdate";
        if (!this) return;
        if (!IsSinglePeer && info.Source.PlayerId != forPlayer) { Refuse(rpc, info, $"player {info.Source.PlayerId} may not change the fraction of player {forPlayer}"); return; }
        if (!MatchRules.IsFraction(fractionID)) { Refuse(rpc, info, $"unknown fraction {fractionID}"); return; }
        if (NetworkedPlayState != PlayState.LOBBY || paramsApplied && GameType != GameLauncher.GameType.Rating)
        {
            Refuse(rpc, info, "the fractions are fixed");
            return;
        }
        if (forPlayer == 1) Player1Fraction = (FightData.Fraction)fractionID;
        else if (forPlayer == 0) Player0Fraction = (FightData.Fraction)fractionID;
    }

    // ---- plan phase and battle ----

    /// <summary>The ready tap of the plan phase.</summary>
    public void GoToBattle()
    {
        // The map is up here before the master's plan phase reaches this peer: the tap is kept for it.
        if (NetworkedPlayState == PlayState.TRANSITION) { readyWhenPlan = true; return; }
        rpcGoToBattle.Invoke();
    }

    private void OnGoToBattle(RpcInfo info)
    {
        if (!this) return;
        if (NetworkedPlayState != PlayState.PLAN) { Refuse("RPC_GoToBattle", info, $"ready in {NetworkedPlayState}"); return; }
        if (IsSinglePeer)
        {
            PlanStateController.Instance?.CancelPlanTimer(goToBattle: true);
            SwitchToBattleTimer();
            return;
        }
        if (info.Source.PlayerId == 1) netReady1.Value = true;
        else if (info.Source.PlayerId == 0) netReady0.Value = true;
        if (netReady0.Value && netReady1.Value) SwitchToBattleTimer();
    }

    public void SwitchToBattleTimer()
    {
        if (HasStateAuthority && NetworkedPlayState == PlayState.PLAN) NetworkedPlayState = PlayState.BattleTimer;
    }

    public void SwitchToBattle()
    {
        if (HasStateAuthority && NetworkedPlayState == PlayState.BattleTimer) NetworkedPlayState = PlayState.BATTLE;
    }

    private void GameControl(int changedPlayer)
    {
        if (!HasStateAuthority || NetworkedPlayState != PlayState.BATTLE || IsLeaving) return;
        // Decided at the end of the frame: squads that vanish because their player left the
        // session are no defeat; the departure decides that match.
        World.Post(() => DecideWinner(changedPlayer));
    }

    /// <summary>
    /// Every side is given an army when the countdown starts, but the other peer's squads reach this
    /// one only once that peer has run its frames: a peer that stalled would lose before its army was
    /// announced. An empty side counts once its squads had the time to arrive.
    /// </summary>
    private IEnumerator CheckEmptySideAtStart()
    {
        double until = World.Time.GameTime + EmptySideGraceSeconds;
        yield return Wait.Until(() => player0SquadsCount > 0 && player1SquadsCount > 0 || World.Time.GameTime >= until);
        GameControl(-1);
    }

    private void DecideWinner(int changedPlayer)
    {
        if (!this || !HasStateAuthority || NetworkedPlayState != PlayState.BATTLE || IsLeaving) return;
        if (MatchRules.Winner(player0SquadsCount, player1SquadsCount, changedPlayer) is not int winner) return;
        int loser = 1 - winner;
        if (!IsSinglePeer && PlayerManager.Instance?.AllPlayers.Any(p => p.PlayerID == loser) != true) return;
        WinnerPlayerID = winner;
        rpcGameEnd.Invoke(winner);
    }

    private void OnGameEnd(int playerIDWinner, RpcInfo info)
    {
        if (playerIDWinner is not (0 or 1)) { Refuse("RPC_GameEnd", info, $"winner {playerIDWinner}"); return; }
        if (NetworkedPlayState == PlayState.END || IsLeaving) return;
        WinnerPlayerID = playerIDWinner;
        NetworkedPlayState = PlayState.END;
        ShowEnd(playerIDWinner == PlayerID ? EndGameResult.VictorySquads : EndGameResult.Fail);
    }

    // ---- play-state reaction ----

    private void OnNetworkedPlayStateChanged()
    {
        var v = netPlayState.Value;
        if (v <= playState) return;
        playState = v;
        OnPlayStateChanged();
    }

    private void OnPlayStateChanged()
    {
        var state = playState;
        World.Log.Write(LogLevel.Info, $"play state {state}");
        PlayStateChanged.Raise();
        var events = EventManager.Of(World);
        switch (state)
        {
            case PlayState.PLAN:
            {
                int players = PlayerManager.Instance?.AllPlayers.Count ?? 0;
                if (players != 2 && GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch or GameLauncher.GameType.Friend)
                {
                    BackAlone(PlayerID);
                    return;
                }
                if (readyWhenPlan)
                {
                    readyWhenPlan = false;
                    rpcGoToBattle.Invoke();
                }
                bool runsTimer = Runner.IsMasterClient && !IsSinglePeer
                    || GameType == GameLauncher.GameType.Single
                    || GameType == GameLauncher.GameType.Campaign && (Flows()?.PlayerCanSpawn ?? true);
                if (runsTimer && PlanStateController.Instance is { } plan) _ = plan.PlanTimerTask();
                break;
            }
            case PlayState.BattleTimer:
                events.OnPlanToBattleTimerSwitched();
                if ((Runner.IsMasterClient || IsSinglePeer) && PlanStateController.Instance is { } pc) _ = pc.BattleTimerTask();
                break;
            case PlayState.BATTLE:
                events.OnBattleTimerToBattleSwitch();
                // A side that enters the battle with no squad would otherwise never lose.
                if (NetworkedPlayState == PlayState.BATTLE)
                {
                    if (IsSinglePeer) GameControl(-1);
                    else if (HasStateAuthority) StartRoutine(CheckEmptySideAtStart());
                }
                break;
            case PlayState.END:
                events.OnPlayStateEnd();
                if (GameType == GameLauncher.GameType.Rating)
                {
                    // Every peer reports the winner it saw: the server settles on agreement, not on one word.
                    Flows()?.FinishRatingFight(this);
                    Flows()?.ClearRatingListeners();
                }
                break;
        }
    }

    // ---- a player leaves ----

    public void PlayerLeaveFromBattle(int playerWhoLeft)
    {
        if (!this) return;
        // Decided at the end of the frame: when the server itself goes down, the other player's
        // departure and the end of our own session arrive together, and that is no victory.
        World.Post(() => LeftFromBattle(playerWhoLeft));
    }

    private void LeftFromBattle(int playerWhoLeft)
    {
        if (!this || Object is null || Runner is not { IsRunning: true } || IsLeaving) return;
        var pm = PlayerManager.Instance;
        if (pm is null || pm.AllPlayers.Count != 1 || pm.LocalPlayer is not { } local) return;
        bool other = playerWhoLeft != local.PlayerID;
        World.Log.Write(LogLevel.Info, $"player {playerWhoLeft} left in {NetworkedPlayState}");
        switch (NetworkedPlayState)
        {
            case PlayState.LOBBY:
                if (!other) return;
                CancelStart();
                Room()?.SetSlotStatus(playerWhoLeft == 1 ? 1 : 0, RoomSlotStatus.Left);
                if (GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch) GameLauncher.Instance?.StartRoutine(RestartAfterLeftInRoom());
                else if (GameType == GameLauncher.GameType.Friend)
                {
                    // Waits for the friend again, as a joiner whose master left does.
                    Room()?.ShowWaiting(GameType);
                    Room()?.ShowBackButton();
                }
                else if (GameType == GameLauncher.GameType.Rating)
                {
                    WinnerPlayerID = local.PlayerID;
                    Flows()?.FinishRatingFight(this);
                }
                break;
            case PlayState.TRANSITION:
                // Still loading, the plan phase finds him alone; with the map up, nothing else would move him on.
                if (other && LevelManager.Instance?.LoadedScene is not null) BackAlone(local.PlayerID);
                break;
            case PlayState.PLAN:
                if (HasStateAuthority) PlanStateController.Instance?.CancelPlanTimer(goToBattle: false);
                PlanStateController.Instance?.HideMainPlanUI();
                if (other) WinByLeave(local.PlayerID);
                break;
            case PlayState.BattleTimer:
                if (HasStateAuthority) PlanStateController.Instance?.StopBattleTimer();
                if (other) WinByLeave(local.PlayerID);
                break;
            case PlayState.BATTLE:
                if (other) WinByLeave(local.PlayerID);
                break;
            case PlayState.END:
                if (GameType is GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch) EndScreen()?.RematchDisable();
                break;
        }
    }

    /// <summary>
    /// Static and run on the GameLauncher, so it does not depend on this match object, whose
    /// session is shut down by the restart. It looks up the room screen anew for the same reason.
    /// </summary>
    private static IEnumerator RestartAfterLeftInRoom()
    {
        yield return Wait.Seconds(2);
        var room = World.Current?.Singletons.Get<IRoomScreen>();
        room?.ShowRoomLoading();
        room?.HideRoom();
        GameLauncher.Instance?.RestartAfterPlayerLeft();
    }

    /// <summary>The other player left before the plan phase: no battle, no end screen; back to the menus with a word why.</summary>
    private void BackAlone(int localId)
    {
        WinnerPlayerID = localId;
        NetworkedPlayState = PlayState.END;
        InGameMessagesHelper.Of(World).ShowMessage(OpponentLeftText, 3);
        LevelManager.Instance?.StartRoutine(LevelManager.Instance.GoFromBattleToLobby());
        World.Singletons.Get<IBattleCameras>()?.ChangeToEntryCamera();
    }

    private void WinByLeave(int localId)
    {
        WinnerPlayerID = localId;
        NetworkedPlayState = PlayState.END;
        ShowEnd(EndGameResult.VictoryEnemyLeave);
    }

    // ---- rematch ----

    public void TapRematchButton()
    {
        if (NetworkedPlayState != PlayState.END) return;
        localAskedRematch = true;
        rpcRematch.Invoke();
    }

    private void OnRematch(RpcInfo info)
    {
        if (NetworkedPlayState != PlayState.END || GameType is not (GameLauncher.GameType.Fast or GameLauncher.GameType.FastRematch))
        {
            Refuse("RPC_Rematch", info, $"no rematch in {GameType} at {NetworkedPlayState}");
            return;
        }
        if (HasStateAuthority)
        {
            if (info.Source.PlayerId == 0) IsRematchPlayer0 = true;
            else if (info.Source.PlayerId == 1) IsRematchPlayer1 = true;
            if (IsRematchPlayer0 && IsRematchPlayer1)
                rpcRematchStartUI.Invoke(NewRematchRoomName());
        }
        if (info.Source != Runner.LocalPlayer && !localAskedRematch) EndScreen()?.ShowOtherPlayerOffer();
    }

    private void OnRematchStartUI(string rematchRoomName, RpcInfo info)
    {
        if (!IsRematchRoomName(rematchRoomName)) { Refuse("RPC_RematchStartUI", info, $"room name '{rematchRoomName}'"); return; }
        EndScreen()?.UIStartRematch();
        EventManager.Of(World).OnExitFromBattle();
        GameLauncher.Instance?.StartRematch(rematchRoomName);
    }

    public const string RematchRoomPrefix = "rematch_";

    /// <summary>A room only this pair will ask for: drawn from 1..1999, two pairs met in the same one.</summary>
    public static string NewRematchRoomName() => RematchRoomPrefix + Guid.NewGuid().ToString("N");

    public static bool IsRematchRoomName(string? name)
    {
        if (name is null || name.Length != RematchRoomPrefix.Length + 32 || !name.StartsWith(RematchRoomPrefix, StringComparison.Ordinal)) return false;
        foreach (char c in name.AsSpan(RematchRoomPrefix.Length))
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    // ---- rating hooks ----

    public void CheckBothPlayerReady(int forPlayer)
    {
        if (GameType == GameLauncher.GameType.Rating) Flows()?.CheckBothPlayerReady(this, forPlayer);
    }

    /// <summary>
    /// The rating hooks pass this manager to the registered flow and do nothing when there is none.
    /// </summary>
    public void PlayerJoinedRating(int joinedPlayer) => Flows()?.PlayerJoinedRating(this, joinedPlayer);
    public void RatingBothPlayerInRoom() => Flows()?.RatingBothPlayerInRoom(this);
    public void RatingNoOwner() => Flows()?.RatingNoOwner(this);

    // ---- helpers ----

    private void ShowEnd(EndGameResult result)
    {
        EndResult = result;
        EndScreen()?.ShowEndGameUI(result);
    }

    private (string Name, SoldierColorList.SoldierColor Color, PublicProfile.NetworkPublicProfile Profile) LocalData()
    {
        var data = PlayerData.Instance;
        if (data is null) return ("Player", SoldierColorList.SoldierColor.Red, default);
        return (data.PlayerName, data.SoldierColor, data.ToNetworkProfile());
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 24 ? text : text[..24] + "...";

    private static int[] ProfileArgs(PublicProfile.NetworkPublicProfile p) => [p.Level, p.RatingFights, p.RatingWinFights];

    /// <summary>
    /// Counts and logs a rejected call but does not stop it; the handler has to return by itself
    /// afterwards.
    /// </summary>
    private void Refuse(string rpc, RpcInfo info, string why)
    {
        RefusedMessages++;
        World.Log.Write(LogLevel.Warning, $"{rpc} from player {info.Source.PlayerId} refused: {why}");
    }

    /// <summary>
    /// The screens and flows are looked up at each use and may be null, so a match runs without
    /// them and picks up one that registers later.
    /// </summary>
    private IRoomScreen? Room() => World.Singletons.Get<IRoomScreen>();
    private IEndScreen? EndScreen() => World.Singletons.Get<IEndScreen>();
    private IMatchFlows? Flows() => World.Singletons.Get<IMatchFlows>();
}
