using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One line of the board on screen; shows the row it is given, or nothing.</summary>
public sealed class RatingRowView
{
    public RectTransform? root { get; init; }
    public Text? region { get; init; }
    public Text? bid { get; init; }
    public Text? map { get; init; }
    public Text? size { get; init; }
    public Text? player { get; init; }
    public Text? stat { get; init; }
    public Button? join { get; init; }
    public Text? versionMessage { get; init; }

    public void Draw(RatingRow? row)
    {
        bool on = row is not null;
        if (root is not null && root.SceneObject.ActiveSelf != on) root.SceneObject.SetActive(on);
        if (row is null) return;
        Set(region, row.regionText.Replace('\n', ' '));
        Set(bid, row.bidText + " gold");
        Set(map, row.mapText);
        Set(size, "size " + row.sizeText);
        Set(player, row.playerText);
        Set(stat, row.playerStat);
        if (join is not null)
        {
            Widgets.Show(join, row.StartButtonVisible);
            join.Interactable = row.StartButtonClickable;
        }
        Widgets.Show(versionMessage, row.VersionMessageVisible);
    }

    private static void Set(Text? t, string v)
    {
        if (t is not null && t.Value != v) t.Value = v;
    }
}
