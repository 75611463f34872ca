namespace Base.TimeLine;

/// <summary>Kind of character an action clip stands for; <see cref="HERO"/> marks the hero's clips.</summary>
[Engine.ScriptVisible]
public enum AI_TYPE
{
    HERO = 0,
    MONSTER = 1,
    BLINDAGE = 2,
}

/// <summary>Side of a character on stage.</summary>
[Engine.ScriptVisible]
public enum FACTION
{
    ATTACKER = 1,
    DEFENDER = 2,
    NEUTRAL = 100,
}

/// <summary>Attribute numbers of a monster record, mirroring the action clip's fields; 7 and 8 are not used.</summary>
[Engine.ScriptVisible]
public enum TIMELINE_MONSTER
{
    KEY = 1,
    FACTION = 2,
    CLIP_ID = 3,
    SECOND_ATT_ID = 4,
    AI_TYPE = 5,
    AI_ID = 6,
    BORN = 9,
    DEAD_ID = 10,
    DEATH_TIMELINE = 11,
    DROP_AWARD = 12,
    PROC_MONSTER = 13,
    PATH_ID = 14,
    REBIRTH_CA = 15,
    REBIRTH_CD = 16,
    REBIRTH_AREA = 17,
    SCALE = 18,
    ANGLE = 19,
    BIND_RES = 20,
}

/// <summary>Attribute numbers of a bullet record.</summary>
[Engine.ScriptVisible]
public enum TIMELINE_BULLET
{
    TID = 1,
}

/// <summary>What the scripts do at a script clip.</summary>
[Engine.ScriptVisible]
public enum TIMELINE_SCRIPT_TYPE
{
    CREAT_MONSTER = 1,
    SKILL_HURT = 2,
    STATUS = 3,
    CONTROLLER = 4,
    CREAT_BULLET = 5,
    QTE = 6,
    PART_DEAD_1 = 7,
    PART_DEAD_2 = 8,
    PAUSE = 9,
    OPEN_PANEL = 10,
}

/// <summary>State of a character's AI; also the states of the AI decision log.</summary>
[Engine.ScriptVisible]
public enum AI_STATE
{
    NOSET = -1,
    BORN = 0,
    MOVE = 1,
    ATTACK = 2,
    DEAD = 3,
    IDLE = 4,
}

/// <summary>The mini-game a stage plays.</summary>
[Engine.ScriptVisible]
public enum GAME_TYPE
{
    DRAW_LINE = 1,
    SPLICING = 2,
    COLOR = 3,
    FOLD = 4,
}

/// <summary>Shape of a rebirth area.</summary>
[Engine.ScriptVisible]
public enum AreaType
{
    Raduis = 0,
    PathList = 1,
}
