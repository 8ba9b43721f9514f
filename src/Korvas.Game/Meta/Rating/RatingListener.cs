/*
 * Subscribes to the rating collection when start-up signals the board, and turns the changes of
 * each snapshot into calls on RatingListController. At most one registration is held:
 * RemoveListener drops it before a new subscription, at quit and on destroy. HandleSnapshot builds
 * a model per change, updates the rows and the player's own fight, then sorts once. Without a
 * board in the world's singletons the snapshot is ignored.
 */
using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Game.Services;

namespace Korvas.Game.Meta;

/// <summary>Keeps the board in step with the "rating" collection from the end of start-up to the quit.</summary>
public sealed class RatingListener : Behaviour
{
    public static RatingListener? Instance => World.Current?.Singletons.Get<RatingListener>();

    public IListenerRegistration? RatingDocsListener { get; private set; }
    public string RatingDocsReference => DocumentStoreManager.RatingCollection;

    /// <summary>Documents read with fields of the wrong kind (they showed with defaults).</summary>
    public int BadDocuments { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start()
    {
        AppLauncher.Instance?.RatingBoardStart.Subscribe(this, SetupListener);
        AppQuit.Instance?.Quitting.Subscribe(this, RemoveListener);
    }

    protected override void OnDestroy()
    {
        RemoveListener();
        World.Singletons.Remove(this);
    }

    public void SetupListener()
    {
        // A start-up that runs again must not leave a second listener behind.
        RemoveListener();
        var store = World.Singletons.Get<DocumentStoreManager>();
        if (store is null) return;
        // The callback compares its own registration with the current one, so a late snapshot from
        // a replaced or removed listener is dropped. Should the store call back before
        // ListenRatingCollection returns, both are still null, they match, and the snapshot is
        // handled.
        IListenerRegistration? mine = null;
        mine = RatingDocsListener = store.ListenRatingCollection(s =>
        {
            if (ReferenceEquals(mine, RatingDocsListener)) HandleSnapshot(s);
        });
    }

    public void RemoveListener()
    {
        RatingDocsListener?.Remove();
        RatingDocsListener = null;
    }

    public void HandleSnapshot(CollectionSnapshotData snapshot)
    {
        var board = World.Singletons.Get<RatingListController>();
        if (board is null) return;
        var controller = World.Singletons.Get<RatingFightController>();
        var uid = World.Singletons.Get<AuthManager>()?.Uid ?? "";
        foreach (var change in snapshot.Changes)
        {
            RatingGameModel model;
            try { model = RatingGameModel.FromDocument(change.Document); }
            catch (Exception e)
            {
                // Only this change is skipped; the rest of the snapshot is still applied.
                BadDocuments++;
                World.Log.Write(LogLevel.Warning, $"rating document {change.Document.Path} dropped: {e.Message}");
                continue;
            }
            if (model.BadFields > 0) BadDocuments++;
            // The length check keeps a player without a uid from owning a document whose creator
            // uid is empty text.
            bool own = uid.Length > 0 && model.CreatorUID == uid;
            switch (change.Kind)
            {
                case DocumentChangeKind.Added:
                    // A row needs a nonzero bid, no client yet and an online version no older than
                    // this one; a newer version passes, and RatingRow then shows its notice.
                    // HasRow keeps a fight reported as added twice from getting two rows.
                    if (model.Bid != 0 && model.GameID != RatingGameModel.EmptyId && model.ClientUID.Length == 0
                        && model.OnlineVersion >= GeneralData.CurrentVersion && !board.HasRow(model.GameID))
                        board.AddGameRow(model);
                    if (own)
                    {
                        // The row is added before this, so the setter's pass over the rows
                        // disables the own fight's join button too.
                        board.HasCreatedGame = true;
                        board.SetupOwnGame(model);
                        // Not while a rating room runs: its fight stays the one being played.
                        if (controller is not null && MainGameManager.Instance is not { GameType: GameLauncher.GameType.Rating })
                            controller.CurrentRatingGame = model;
                    }
                    break;
                case DocumentChangeKind.Modified:
                    // A filled client uid takes the fight off the board; a fight without one gets
                    // a row if it has none.
                    if (model.ClientUID.Length > 0) board.RemoveGameRow(model);
                    else if (!board.HasRow(model.GameID)) board.AddGameRow(model);
                    break;
                case DocumentChangeKind.Removed:
                    board.RemoveGameRow(model);
                    if (own)
                    {
                        if (World.Singletons.Get<DocumentStoreManager>() is { } store) store.NeedClearGoldListener = true;
                        // The setter hides the own fight's panel and enables the create button and
                        // the remaining rows.
                        board.HasCreatedGame = false;
                    }
                    break;
            }
        }
        // Rows are appended in arrival order and adding or removing them raises no event, so this
        // call restores the bid order, updates the empty notice and raises Changed.
        board.SortGames();
    }
}
