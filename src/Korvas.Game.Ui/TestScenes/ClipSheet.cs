using System.Numerics;
using Korvas.Engine.Animation;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>
/// The animation test scene's sheet: every clip of every soldier body, one body a row and one clip
/// a place along it, with the clip's name and length as the animation player reports them.
/// </summary>
public static class ClipSheet
{
    public const float Across = 7f;
    public const float Between = 5f;
    /// <summary>Clips in a line; a body's clips take as many lines as they need, and a wider gap parts the bodies.</summary>
    public const int PerLine = 5;

    public static IReadOnlyList<ClipSheetEntry> Build()
    {
        var entries = new List<ClipSheetEntry>();
        var models = Enum.GetValues<SoldierModel>();
        float z = 0;
        foreach (var model in models)
        {
            var library = SoldierClips.Create(model);
            var names = library.Names.Order(StringComparer.Ordinal).ToList();
            for (int i = 0; i < names.Count; i++)
            {
                if (i > 0 && i % PerLine == 0) z -= Between;
                float x = (i % PerLine - (PerLine - 1) / 2f) * Across;
                entries.Add(new ClipSheetEntry(model, names[i], library.GetLength(names[i]), new Vector3(x, 0, z)));
            }
            z -= Between * 1.6f;
        }
        // Centred on the origin along Z.
        float top = entries.Max(e => e.Position.Z), bottom = entries.Min(e => e.Position.Z);
        for (int i = 0; i < entries.Count; i++)
            entries[i] = entries[i] with { Position = entries[i].Position - new Vector3(0, 0, (top + bottom) / 2) };
        return entries;
    }
}
