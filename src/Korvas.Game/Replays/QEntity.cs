using System.Runtime.CompilerServices;

namespace Korvas.Game.Replays;

/// <summary>An entity as the file stores it: an id and up to eight whole-number fields (quantised positions, yaw in 256ths).</summary>
internal struct QEntity
{
    public int Id;
    public QFields F;
}

[InlineArray(8)]
internal struct QFields
{
    private int element;
}
