using System.Numerics;
using Korvas.Engine.Animation;

namespace Korvas.Game.TestScenes;

/// <summary>
/// The animation test scene's sheet: every clip of every soldier body, one body a row and one clip
/// a place along it, with the clip's name and length as the animation player reports them.
/// </summary>
public static class ClipSheet
{
    public const float Across = 4.5f;
    public const float Between = 7f;

    public static IReadOnlyList<ClipSheetEntry> Build()
    {
        var entries = new List<ClipSheetEntry>();
        var models = Enum.GetValues<SoldierModel>();
        for (int row = 0; row < models.Length; row++)
        {
            var library = SoldierClips.Create(models[row]);
            var names = library.Names.Order(StringComparer.Ordinal).ToList();
            for (int i = 0; i < names.Count; i++)
            {
                float x = (i - (names.Count - 1) / 2f) * Across;
                float z = ((models.Length - 1) / 2f - row) * Between;
                entries.Add(new ClipSheetEntry(models[row], names[i], library.GetLength(names[i]), new Vector3(x, 0, z)));
            }
        }
        return entries;
    }
}
