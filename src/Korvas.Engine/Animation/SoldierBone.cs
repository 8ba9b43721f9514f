namespace Korvas.Engine.Animation;

/// <summary>Bones of our soldier models. Foot soldiers use the first nine; riders add the horse.</summary>
public enum SoldierBone
{
    Body = 0,
    Torso = 1,
    Head = 2,
    ArmLeft = 3,
    ArmRight = 4,
    LegLeft = 5,
    LegRight = 6,
    Weapon = 7,
    Shield = 8,
    Horse = 9,
    HorseHead = 10,
    HorseLegFrontLeft = 11,
    HorseLegFrontRight = 12,
    HorseLegBackLeft = 13,
    HorseLegBackRight = 14,
}
