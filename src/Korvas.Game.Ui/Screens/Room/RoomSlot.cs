using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The widgets of one player's side of the room (0 left, 1 right).</summary>
public sealed class RoomSlot
{
    public Text? NameLabel { get; set; }
    public Image? ColorBand { get; set; }
    public UIPlayerStatus? Status { get; set; }
    public RectTransform? FractionHolder { get; set; }
    public Image? FractionImage { get; set; }
    public Text? FractionName { get; set; }
    public RectTransform? FractionChanger { get; set; }
    public Text? Stat { get; set; }

    /// <summary>The army colour the slot shows, once known.</summary>
    public Korvas.Game.Content.SoldierColorList.SoldierColor? ColorShown { get; set; }
}
