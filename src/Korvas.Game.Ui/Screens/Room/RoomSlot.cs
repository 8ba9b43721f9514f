using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The widgets of one player's side of the room (0 left, 1 right).</summary>
public sealed class RoomSlot
{
    public Text? nameLabel { get; set; }
    public Image? colorBand { get; set; }
    public UIPlayerStatus? status { get; set; }
    public RectTransform? fractionHolder { get; set; }
    public Image? fractionImage { get; set; }
    public Text? fractionName { get; set; }
    public RectTransform? fractionChanger { get; set; }
    public Text? stat { get; set; }

    /// <summary>The army colour the slot shows, once known.</summary>
    public Korvas.Game.Content.SoldierColorList.SoldierColor? ColorShown { get; set; }
}
