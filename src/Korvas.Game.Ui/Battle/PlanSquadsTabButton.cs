/*
 * Switches one army panel tab between its active and resting look and passes pointer events on to
 * the panel. A click, enter or exit does not repaint the tab here; it calls ArmyPanel, and the
 * look changes when MakeActive or MakeDefault is called. With Panel null the pointer events do
 * nothing.
 */
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Battle;

/// <summary>One tab of the army panel ("SWORDSMAN", "ARCHERS", "CAVALRY").</summary>
public sealed class PlanSquadsTabButton : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color InitialDefaultColor = new(0.9254902f, 0.76862746f, 0.4509804f, 1);
    public static readonly Color InitialActiveColor = new(0.9607843f, 0.64705884f, 0, 1);

    public Image? BackgroundImage;
    public Image? IconType;
    public RectTransform? IconRect;
    public Color DefaultColor = InitialDefaultColor;
    public Color ActiveColor = InitialActiveColor;
    public string BackgroundDefaultSprite = "tab_default";
    public string BackgroundActiveSprite = "tab_active";
    public int TabWidth;
    public string GroupName = "";
    public ArmyPanel? Panel;

    public bool IsActive { get; private set; }

    public void MakeActive()
    {
        IsActive = true;
        if (BackgroundImage is not null)
        {
            BackgroundImage.Color = ActiveColor;
            BackgroundImage.SpriteName = BackgroundActiveSprite;
        }
        // Only Y is replaced, so the icon keeps its column; the active icon sits 9 units lower
        // than the resting one (-39 against -30).
        if (IconRect is not null) IconRect.AnchoredPosition = IconRect.AnchoredPosition with { Y = -39 };
    }

    public void MakeDefault()
    {
        IsActive = false;
        if (BackgroundImage is null) return;
        BackgroundImage.Color = DefaultColor;
        BackgroundImage.SpriteName = BackgroundDefaultSprite;
        if (IconRect is not null) IconRect.AnchoredPosition = IconRect.AnchoredPosition with { Y = -30 };
    }

    public void SetIcon(string icon)
    {
        if (IconType is not null) IconType.SpriteName = icon;
    }

    public void OnPointerClick(PointerEventData eventData) => Panel?.OnTabSelected(this);
    /// <summary>
    /// Enter and exit make the same call, so the panel is not told which of the two happened.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Panel?.ResetTabs();
    public void OnPointerExit(PointerEventData eventData) => Panel?.ResetTabs();
}
