namespace Knotloom.Game.Skins;

/// <summary>A pin skin. Stored by name ("P1" ... "P15"); <c>Default</c> is what an unreadable name becomes.</summary>
public enum PinSkinType
{
    Default = 0,
    P1 = 1,
    P2 = 2,
    P3 = 3,
    P4 = 4,
    P5 = 5,
    P6 = 6,
    P7 = 7,
    P8 = 8,
    P9 = 9,
    P10 = 10,
    P11 = 11,
    P12 = 12,
    P13 = 13,
    P14 = 14,
    P15 = 15,
}
