using Korvas.Desktop.Loop;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The soldiers of a battle frame, rigid and posed: culled to the view, then the solid ones, then
/// the fading ones blended over them. Both battle views draw their soldiers through it.
/// </summary>
public sealed class SoldierPass : IDisposable
{
    private FrameProfile? profile;
    private int preparePhase, drawPhase;

    public FigureRenderer Figures { get; } = new();

    /// <summary>Soldiers posed by their clips: the owner clears it and adds each soldier every frame.</summary>
    public PosedFigureRenderer Posed { get; } = new();

    /// <summary>When set, culling and the draw calls (and the posed soldiers' bone uploads) are timed in it.</summary>
    public FrameProfile? Profile
    {
        get => profile;
        set
        {
            profile = value;
            Posed.Profile = value;
            if (value is null) return;
            preparePhase = value.Phase("soldiers cull/sort");
            drawPhase = value.Phase("soldiers draw calls");
        }
    }

    /// <summary>A soft shadow under every posed soldier (the graphics quality may turn it off).</summary>
    public bool Shadows { get; set; } = true;

    public long LastTriangles => Figures.LastTriangles + Posed.Triangles;

    public int LastDrawn => Figures.LastDrawn + Posed.Drawn;

    /// <summary>Draws <paramref name="rigid"/> and, when <paramref name="withPosed"/>, the posed soldiers, inside an open 3D scene.</summary>
    public void Draw(ReadOnlySpan<FigureInstance> rigid, bool withPosed, in ViewFrustum seen, in BattleCamera view, int frameHeight)
    {
        long mark = FrameProfile.Now();
        Figures.Prepare(rigid, seen);
        if (withPosed) Posed.Prepare(seen, view.Position, PosedFigureRenderer.FarDistance(view.FieldOfView, frameHeight));
        profile?.Add(preparePhase, mark);
        mark = FrameProfile.Now();
        if (withPosed && Shadows) Posed.DrawShadows();
        // Standing soldiers are opaque: unblended, their pixels are written without reading the screen back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Figures.DrawSolid();
        if (withPosed) Posed.DrawSolid();
        Rlgl.EnableColorBlend();
        if (Figures.AnyFading || (withPosed && Posed.AnyFading))
        {
            InstanceBatch.BeginFading();
            Figures.DrawFading();
            if (withPosed) Posed.DrawFading();
            InstanceBatch.EndFading();
        }
        Rlgl.DrawRenderBatchActive();
        profile?.Add(drawPhase, mark);
    }

    public void Dispose()
    {
        Posed.Dispose();
        Figures.Dispose();
    }
}
