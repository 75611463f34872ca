using Engine;

namespace SkinSystem;

/// <summary>The part names the content uses; <see cref="CharacterSkinSystem.SKELETON"/> gives each its text.</summary>
[ScriptVisible]
public enum ESKELETON
{
    HEAD = 0,
    BROW = 1,
    EYE_BALL = 2,
    EYE_WHITE = 3,
    EYR = 4,
    NOSE = 5,
    HAND = 6,
    BODY = 7,
    FOOT = 8,
    MOUTH = 9,
    WEAPON = 10,
    WEAPON2 = 11,
    HAT = 12,
    ORBIT = 13,
    LEG = 14,
    TOOTH = 15,
    WEAPON3 = 16,
}
