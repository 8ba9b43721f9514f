using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>Gives every squad on the field its overlay as it appears (squads come from the network, in any scene).</summary>
public sealed class SquadOverlays : Behaviour
{
    private const int ScanEveryFrames = 6;
    private int lastCount = -1;

    protected override void Update()
    {
        var objects = World.Objects;
        // Squads only appear with new objects; a quiet world is not scanned again.
        if (objects.Count == lastCount && World.Time.FrameCount % ScanEveryFrames != 0) return;
        lastCount = objects.Count;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (o.GetComponent<MultiplayerSquadHolder>() is { } holder && o.GetComponent<SquadUI>() is null)
                o.AddComponent<SquadUI>().SquadHolder = holder;
        }
    }
}
