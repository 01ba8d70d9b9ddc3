namespace Game;

/// <summary>Attachment points of a battle unit's model; each name is the name of a child object of the model.</summary>
public enum BindPointE
{
    None = 0,
    H_World_01 = 1,
    H_World_02 = 2,
    H_World_03 = 3,
    effect_hand_L = 4,
    WeaponLeft2 = 5,
    WeaponRight = 6,
    ShoulderLeft = 7,
    effect_ShoulderLeft = 8,
    ShoulderLeftNub = 9,
    ShoulderRight = 10,
    effect_ShoulderRight = 11,
    ShoulderRightNub = 12,
    effect_Spine = 13,
    WeaponBack = 14,
    effect_Foot_R = 15,
    effect_head = 16,
    effect_Neck = 17,
    effect_chest = 18,
    effect_Weapon = 19,
    effect_hand_R = 20,
    Bip001HeadNub = 21,
    effect_hit = 22,
    effect_weiba = 23,
    Custom = 24,
    EffectTarget = 1000,
    EffectWorldPos = 2000,
    EffectUIPos = 3000,
}
