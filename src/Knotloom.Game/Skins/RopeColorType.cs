namespace Knotloom.Game.Skins;

/// <summary>The colour of a rope: a colour word and the colour's RRGGBB digits. Value n matches value n of <see cref="PinColorType"/>.</summary>
// The member names are the colour names level files and the store hold, so they keep their form.
#pragma warning disable CA1707, IDE1006
public enum RopeColorType
{
    Pink_FF96FF = 0,
    Red_FA7A7D = 1,
    Yellow_F8EB89 = 2,
    Green_88F882 = 3,
    Orange_F5B170 = 4,
    Blue_8C92FA = 5,
    Blue_99F6FF = 6,
    Violet_BF59E9 = 7,
    Green_34A13D = 8,
    Violet_8040B9 = 9,
    Blue_2887E5 = 10,
    Red_E5373F = 11,
    Pink_E095A2 = 12,
    Yellow_A69A47 = 13,
    Blue_81CDEE = 14,
    Yellow_D5D619 = 15,
    Brown_E29250 = 16,
    Orange_FAC694 = 17,
    Green_9AEE95 = 18,
    Violet_C780E5 = 19,
}
#pragma warning restore CA1707, IDE1006
