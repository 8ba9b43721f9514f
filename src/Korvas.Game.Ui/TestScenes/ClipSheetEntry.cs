using System.Numerics;
using Korvas.Engine.Animation;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>One clip on the animation sheet: the body, the clip's name and length in seconds, where it stands.</summary>
public sealed record ClipSheetEntry(SoldierModel Model, string Clip, float Length, Vector3 Position);
