using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// The client of the player's and the general documents: the start-up reads, the live listeners
/// of the player's documents around rating fights, and the few fields the player may write.
/// Every callback runs on the main thread.
/// </summary>
public sealed class DocumentStoreManager : Behaviour, IPlayerProfileWriter
{
    public const string UsersCollection = "users";
    public const string RatingCollection = "rating";
    public const string UidField = "uid";
    public const string PushTokenField = "push_token";
    public const string NameField = "name";
    public const string LastRegionField = "last_region";
    public const string SoldierColorField = "soldier_color";
    public const string LevelField = "level";
    public const string RatingFightsField = "rating_fights";
    public const string RatingWinFightsField = "rating_win_fights";
    public const string GoldField = "gold";
    public const string DailyLastCollectField = "daily_last_collect";
    public const string DailyLastCollectOffsetField = "daily_last_collect_offset";
    public const string GeneralPath = "general/general";
    public const string RegionsPath = "general/regions";
    public const string TestPath = "test/test";
    /// <summary>operators/{uid} exists for an account an operator has allowed to write the castle layout.</summary>
    public const string OperatorsCollection = "operators";

    public static DocumentStoreManager? Instance => World.Current?.Singletons.Get<DocumentStoreManager>();

    public string Uid { get; private set; } = "";
    public IDocumentStore? Db { get; private set; }
    public string? UserDocReference { get; private set; }
    public string? UserPublicProfileReference { get; private set; }
    public string? UserGoldReference { get; private set; }
    public string? UserSoldiersReference { get; private set; }
    public string? GeneralReference { get; private set; }
    public string? TestReference { get; private set; }

    public IListenerRegistration? UserDocListener { get; private set; }
    public IListenerRegistration? UserPublicProfileListener { get; private set; }
    public IListenerRegistration? UserGoldListener { get; private set; }

    /// <summary>Set when a rating fight ends: the listener stops itself after its next snapshot.</summary>
    public bool NeedClearGoldListener { get; set; }

    public bool NeedClearPublicProfileListener { get; set; }

    /// <summary>Field updates the server refused or that failed; the local value was kept.</summary>
    public int FailedUpdates { get; private set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IPlayerProfileWriter>(this);
    }

    protected override void OnDestroy()
    {
        StopListener(UserDocListener);
        StopListener(UserPublicProfileListener);
        StopListener(UserGoldListener);
    }

    /// <summary>Builds the references for the signed-in user; runs after sign-in, before anything else here.</summary>
    public void SetupDocumentStore()
    {
        Db = World.Singletons.Require<IBackendServices>().Documents;
        var id = World.Singletons.Get<AuthManager>()?.Uid ?? "";
        // The id comes from the server, but it still becomes a path: refuse one that could leave the user's documents.
        if (!AuthManager.IsUsableUid(id)) throw new InvalidOperationException($"cannot build document paths for user id '{id}'");
        Uid = id;
        UserDocReference = $"{UsersCollection}/{Uid}";
        UserPublicProfileReference = $"{UsersCollection}/{Uid}/public/public";
        UserGoldReference = $"{UsersCollection}/{Uid}/private/gold";
        UserSoldiersReference = $"{UsersCollection}/{Uid}/private/soldiers";
        GeneralReference = GeneralPath;
        TestReference = TestPath;
    }

    // ---- start-up reads ----

    /// <summary>Regions, profile, then (only with a profile) gold, soldiers and general. False when the profile is missing.</summary>
    public async Task<bool> GetData()
    {
        await GetRegions();
        if (!await GetPlayerProfile()) return false;
        await GetPlayerGold();
        await GetPlayerSoldiersDoc();
        await GetGeneralData();
        return true;
    }

    public async Task GetRegions()
    {
        var doc = await Store.GetAsync(RegionsPath);
        if (doc.Exists) World.Singletons.Get<Regions>()?.HandleRegions(doc.Fields);
        else CrashReportManager.Of(World).SendError(CrashReportManager.Error.GetGeneralDataFailRegions, "");
    }

    public async Task<bool> GetPlayerProfile()
    {
        var doc = await Store.GetAsync(Ref(UserPublicProfileReference));
        if (!doc.Exists) return false;
        HandlePlayerPublicData(doc);
        return true;
    }

    /// <summary>
    /// After a call that moved gold, or failed as a whole (the server may still have moved gold before
    /// the answer was lost): the gold shown is read again from the server (failures only logged).
    /// </summary>
    public async Task RefreshGold()
    {
        try { await GetPlayerGold(); }
        catch (Exception e) { World.Log.Write(LogLevel.Warning, $"re-reading the gold failed: {e.Message}"); }
    }

    /// <summary>Also re-read after a daily collection and after the server paid or refunded a rating stake.</summary>
    public async Task GetPlayerGold()
    {
        var doc = await Store.GetAsync(Ref(UserGoldReference));
        if (doc.Exists) HandlePlayerGold(doc);
    }

    public async Task GetPlayerSoldiersDoc()
    {
        var doc = await Store.GetAsync(Ref(UserSoldiersReference));
        World.Singletons.Get<SoldiersData>()?.HandleData(doc.Exists ? doc.Fields : null);
    }

    public async Task GetGeneralData()
    {
        var doc = await Store.GetAsync(Ref(GeneralReference));
        if (doc.Exists) GeneralData.Of(World).HandleLastOnlineVersion(doc.Fields);
    }

    // ---- listeners ----

    /// <summary>Waits for the server to finish a new player's documents: "uid" in the root document restarts start-up.</summary>
    public void CreatePlayerDocListener()
    {
        StopListener(UserDocListener);
        IListenerRegistration? registration = null;
        registration = UserDocListener = Store.ListenDocument(Ref(UserDocReference), doc =>
        {
            // A snapshot queued before the restart stopped this listener must not restart again.
            if (!ReferenceEquals(registration, UserDocListener)) return;
            if (doc.Exists && doc.Fields.ContainsKey(UidField)) AppLauncher.FullRestart(World);
        });
    }

    /// <summary>Stops the new-player listener (start-up restarts call it).</summary>
    public void RemoveUserDocListener()
    {
        StopListener(UserDocListener);
        UserDocListener = null;
    }

    /// <summary>Live profile while a rating fight runs. An earlier listener still running is stopped first, so no snapshot is handled twice.</summary>
    public void CreateListenerUserPublicProfile()
    {
        StopListener(UserPublicProfileListener);
        IListenerRegistration? registration = null;
        registration = UserPublicProfileListener = Store.ListenDocument(Ref(UserPublicProfileReference), doc =>
        {
            if (!ReferenceEquals(registration, UserPublicProfileListener) || stopped.Contains(registration!)) return;
            if (doc.Exists) HandlePlayerPublicData(doc);
        });
    }

    public void CreateListenerUserGold()
    {
        if (UserGoldListener is not null) return;
        IListenerRegistration? registration = null;
        registration = UserGoldListener = Store.ListenDocument(Ref(UserGoldReference), doc =>
        {
            if (!ReferenceEquals(registration, UserGoldListener)) return;
            if (doc.Exists) HandlePlayerGold(doc);
        });
    }

    public void RemoveListener(IListenerRegistration? listener) => StopListener(listener);

    public void RemoveGoldListener()
    {
        StopListener(UserGoldListener);
        UserGoldListener = null;
    }

    /// <summary>Listens to the whole "rating" collection for the rating board; the board keeps and removes the registration.</summary>
    public IListenerRegistration ListenRatingCollection(Action<CollectionSnapshotData> onSnapshot) =>
        Store.ListenCollection(RatingCollection, onSnapshot);

    // ---- snapshot handling ----

    public void HandlePlayerPublicData(DocumentData doc)
    {
        if (UserPublicProfileListener is not null && NeedClearPublicProfileListener)
        {
            NeedClearPublicProfileListener = false;
            StopListener(UserPublicProfileListener);
            World.Log.Write(LogLevel.Debug, "remove profile listener");
        }
        var player = World.Singletons.Get<PlayerData>();
        if (player is null)
        {
            World.Log.Write(LogLevel.Warning, "profile document not handled: no player data");
            return;
        }
        foreach (var (field, value) in doc.Fields)
        {
            switch (field)
            {
                case NameField: player.HandleSoldierName(value); break;
                case LastRegionField: player.HandleLastRegion(value); break;
                case SoldierColorField: player.HandleSoldierColor(value); break;
                case LevelField: player.HandleSoldierLevel(value); break;
                case RatingFightsField: player.HandleRatingFights(value); break;
                case RatingWinFightsField: player.HandleWinFights(value); break;
            }
        }
    }

    public void HandlePlayerGold(DocumentData doc)
    {
        if (UserGoldListener is not null && NeedClearGoldListener)
        {
            NeedClearGoldListener = false;
            RemoveGoldListener();
        }
        var daily = World.Singletons.Get<IDailyGoldDocumentHandler>();
        foreach (var (field, value) in doc.Fields)
        {
            switch (field)
            {
                case GoldField:
                    var gold = World.Singletons.Get<PlayerGold>();
                    if (gold is null) World.Log.Write(LogLevel.Warning, "gold not handled: no player gold");
                    else gold.HandleGoldValue(value);
                    break;
                case DailyLastCollectField: daily?.HandleDailyGoldTimestamp(value); break;
                case DailyLastCollectOffsetField: daily?.HandleDailyGoldTimezone(value); break;
            }
        }
    }

    // ---- field updates ----

    public void UpdatePlayerPushToken(string token) =>
        _ = Update(Ref(UserDocReference), PushTokenField, token, logFailure: true);

    public void UpdatePlayerName(string name) => _ = UpdateProfile(NameField, name ?? "");

    public void UpdateSoldierColor(SoldierColorList.SoldierColor color) => _ = UpdateProfile(SoldierColorField, SoldierColorList.ColorInString(color));

    public void UpdatePlayerLastRegion(string region) => _ = UpdateProfile(LastRegionField, region ?? "");

    public const string ProfileWriteFailedText = "Your change could not be saved; what is stored is shown again.";

    /// <summary>
    /// A field of the player's profile. The local value changed first; when the store refuses it or
    /// cannot be reached, the player is told and the stored profile is read back, so what he sees is
    /// what the server holds.
    /// </summary>
    private async Task UpdateProfile(string field, object value)
    {
        if (UserPublicProfileReference is not { } path)
        {
            World.Log.Write(LogLevel.Warning, $"\"{field}\" not written: not signed in");
            return;
        }
        if (await Update(path, field, value, logFailure: false)) return;
        InGameMessagesHelper.Of(World).ShowError(ProfileWriteFailedText, 3);
        try { await GetPlayerProfile(); }
        catch (Exception e) { World.Log.Write(LogLevel.Warning, $"re-reading the profile failed: {e.Message}"); }
    }

    /// <summary>The offset goes to the server through "updateUTCOffset" instead.</summary>
    public void UpdateUTCOffsetGold(int minutes) { }

    void IPlayerProfileWriter.WriteProfileField(string field, object value) => _ = UpdateProfile(field, value);

    /// <summary>The castle builder's layout (a developer scene); the failure's message, or null when written.</summary>
    public async Task<string?> CastleSet(IReadOnlyDictionary<string, object?> data)
    {
        string? failure = null;
        try
        {
            foreach (var (field, value) in data) await Store.UpdateFieldAsync(Ref(TestReference), field, value);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or ArgumentException)
        {
            failure = e.Message;
            World.Log.Write(LogLevel.Warning, e.Message);
        }
        World.Log.Write(LogLevel.Debug, $"IsCompletedSuccessfully: {failure is null}");
        return failure;
    }

    /// <summary>Whether the signed-in account is an operator account (false when not signed in or on any failure).</summary>
    public async Task<bool> IsOperatorAccount()
    {
        if (Db is null || Uid.Length == 0) return false;
        try { return (await Db.GetAsync($"{OperatorsCollection}/{Uid}")).Exists; }
        catch (BackendException) { return false; }
    }

    public async Task CastleGet(Action<IReadOnlyDictionary<string, object?>> loader)
    {
        var doc = await Store.GetAsync(Ref(TestReference));
        if (doc.Exists) loader(doc.Fields);
        else World.Log.Write(LogLevel.Debug, $"Document {doc.Id} does not exist!");
    }

    // ---- helpers ----

    private readonly HashSet<IListenerRegistration> stopped = new(ReferenceEqualityComparer.Instance);

    private IDocumentStore Store => Db ?? throw new InvalidOperationException("SetupDocumentStore must run first");

    private static string Ref(string? reference) => reference ?? throw new InvalidOperationException("SetupDocumentStore must run first");

    private void StopListener(IListenerRegistration? listener)
    {
        if (listener is null) return;
        stopped.Add(listener);
        listener.Remove();
    }

    private async Task<bool> Update(string path, string field, object? value, bool logFailure)
    {
        try
        {
            await Store.UpdateFieldAsync(path, field, value);
            return true;
        }
        catch (Exception e)
        {
            FailedUpdates++;
            World.Log.Write(logFailure ? LogLevel.Error : LogLevel.Warning, $"update of \"{field}\" failed: {e.Message}");
            return false;
        }
    }
}
