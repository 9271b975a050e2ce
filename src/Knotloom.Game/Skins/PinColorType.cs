namespace Knotloom.Game.Skins;

/// <summary>The colour of the pins at a rope's ends; value n belongs to the rope of <see cref="RopeColorType"/> value n.</summary>
// The member names are the colour names level files and the store hold, so they keep their form.
#pragma warning disable CA1707, IDE1006
public enum PinColorType
{
    Pink_FF9BFE = 0,
    Red_FD747A = 1,
    Yellow_F7E765 = 2,
    Green_7FF278 = 3,
    Orange_FCB061 = 4,
    Blue_979DFE = 5,
    Blue_98F5FE = 6,
    Violet_C638FC = 7,
    Green_289D36 = 8,
    Violet_8827CE = 9,
    Blue_2190FA = 10,
    Red_D4484E = 11,
    Pink_F79CAD = 12,
    Yellow_D6C959 = 13,
    Blue_81D5F9 = 14,
    Yellow_FDFE15 = 15,
    Brown_AC7243 = 16,
    Brown_FDC78E = 17,
    Green_ABF1A7 = 18,
    Violet_C97BE7 = 19,
}
#pragma warning restore CA1707, IDE1006
