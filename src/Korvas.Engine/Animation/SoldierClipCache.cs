namespace Korvas.Engine.Animation;

/// <summary>A world's soldier clip libraries, built once per model (building bakes every clip).</summary>
internal sealed class SoldierClipCache
{
    private readonly ClipLibrary?[] libraries = new ClipLibrary?[3];

    public ClipLibrary Get(SoldierModel model)
    {
        int i = (int)model;
        if ((uint)i >= (uint)libraries.Length) throw new ArgumentOutOfRangeException(nameof(model), model, "unknown soldier model");
        return libraries[i] ??= SoldierClips.Create(model);
    }
}
