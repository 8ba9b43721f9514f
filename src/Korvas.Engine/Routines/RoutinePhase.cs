/*
 * Tells RoutineRunner.Resume which group of waiting routines to take.
 */
namespace Korvas.Engine.Routines;

internal enum RoutinePhase { Update, EndOfFrame }
