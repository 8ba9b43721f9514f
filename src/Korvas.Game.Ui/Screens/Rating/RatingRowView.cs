/*
 * Holds the widgets of one row of open fights and fills them from a RatingRow, hiding the whole
 * row when given null.
 */
using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One line of the board on screen; shows the row it is given, or nothing.</summary>
public sealed class RatingRowView
{
    public RectTransform? Root { get; init; }
    public Text? Region { get; init; }
    public Text? Bid { get; init; }
    public Text? Map { get; init; }
    public Text? Size { get; init; }
    public Text? Player { get; init; }
    public Text? Stat { get; init; }
    public Button? Join { get; init; }
    public Text? VersionMessage { get; init; }

    public void Draw(RatingRow? row)
    {
        bool on = row is not null;
        // The active flag is touched only when it changes, as the board calls Draw on each frame
        // while it is open.
        if (Root is not null && Root.SceneObject.ActiveSelf != on) Root.SceneObject.SetActive(on);
        if (row is null) return;
        // Line breaks become spaces to keep the region on one line.
        Set(Region, row.RegionText.Replace('\n', ' '));
        Set(Bid, row.BidText + " gold");
        Set(Map, row.MapText);
        Set(Size, "size " + row.SizeText);
        Set(Player, row.PlayerText);
        Set(Stat, row.PlayerStat);
        if (Join is not null)
        {
            // Visible and clickable are separate in the model: JOIN can be shown and still refuse
            // the pointer.
            Widgets.Show(Join, row.StartButtonVisible);
            Join.Interactable = row.StartButtonClickable;
        }
        Widgets.Show(VersionMessage, row.VersionMessageVisible);
    }

    private static void Set(Text? t, string v)
    {
        if (t is not null && t.Value != v) t.Value = v;
    }
}
