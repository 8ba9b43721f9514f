/*
 * Keeps one colour swatch marked as chosen and in step with the player's army colour, both when a
 * swatch is tapped and when SoldierColorChanged reports a change.
 */
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Screens;

/// <summary>The eight colour swatches: the chosen one is large, and choosing writes the army colour.</summary>
public sealed class ProfileSoldierColorManager : Behaviour
{
    private readonly List<ProfileSoldierColorController> list = new();

    public IReadOnlyList<ProfileSoldierColorController> Colors => list;
    public ProfileSoldierColorController? SelectedColor { get; private set; }

    protected override void Start() => EventManager.Of(World).SoldierColorChanged.Subscribe(this, SetColor);

    public void Subscribe(ProfileSoldierColorController color)
    {
        list.Add(color);
        // Swatches register in their own Start, so the first selection waits until the last has
        // come; with no match, or no player data, the first registered is enlarged without being
        // saved.
        if (list.Count != SoldierColorList.Count) return;
        var mine = PlayerData.Instance?.SoldierColor;
        Select(list.FirstOrDefault(c => c.Color == mine) ?? list[0]);
    }

    public void OnColorSelected(ProfileSoldierColorController color)
    {
        Select(color);
        Update(color);
    }

    public void SetColor()
    {
        var mine = PlayerData.Instance?.SoldierColor;
        if (list.FirstOrDefault(c => c.Color == mine) is { } match) Select(match);
    }

    public void Update(ProfileSoldierColorController color)
    {
        // An unchanged colour is not written again.
        if (PlayerData.Instance is not { } data || data.SoldierColor == color.Color) return;
        if (SoldierColorList.ColorInString(color.Color).Length == 0) return;
        data.SoldierColor = color.Color;
        DocumentStoreManager.Instance?.UpdateSoldierColor(color.Color);
    }

    private void Select(ProfileSoldierColorController color)
    {
        // The old swatch shrinks first, so choosing the same one again leaves it large.
        SelectedColor?.Deselect();
        color.Select();
        SelectedColor = color;
    }
}
