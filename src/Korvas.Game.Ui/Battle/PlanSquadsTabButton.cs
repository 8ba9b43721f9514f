using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Battle;

/// <summary>One tab of the army panel ("SWORDSMAN", "ARCHERS", "CAVALRY").</summary>
public sealed class PlanSquadsTabButton : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color DefaultColor = new(0.9254902f, 0.76862746f, 0.4509804f, 1);
    public static readonly Color ActiveColor = new(0.9607843f, 0.64705884f, 0, 1);

    public Image? backgroundImage;
    public Image? iconType;
    public RectTransform? iconRect;
    public Color defaultColor = DefaultColor;
    public Color activeColor = ActiveColor;
    public string backgroundDefaultSprite = "tab_default";
    public string backgroundActiveSprite = "tab_active";
    public int TabWidth;
    public string GroupName = "";
    public ArmyPanel? panel;

    public bool IsActive { get; private set; }

    public void MakeActive()
    {
        IsActive = true;
        if (backgroundImage is not null)
        {
            backgroundImage.Color = activeColor;
            backgroundImage.SpriteName = backgroundActiveSprite;
        }
        if (iconRect is not null) iconRect.AnchoredPosition = iconRect.AnchoredPosition with { Y = -39 };
    }

    public void MakeDefault()
    {
        IsActive = false;
        if (backgroundImage is null) return;
        backgroundImage.Color = defaultColor;
        backgroundImage.SpriteName = backgroundDefaultSprite;
        if (iconRect is not null) iconRect.AnchoredPosition = iconRect.AnchoredPosition with { Y = -30 };
    }

    public void SetIcon(string icon)
    {
        if (iconType is not null) iconType.SpriteName = icon;
    }

    public void OnPointerClick(PointerEventData eventData) => panel?.OnTabSelected(this);
    public void OnPointerEnter(PointerEventData eventData) => panel?.ResetTabs();
    public void OnPointerExit(PointerEventData eventData) => panel?.ResetTabs();
}
