/// <summary>The six difficulties; their names are also the level folder names.</summary>
public enum Dificulty
{
    Beginner = 0,
    Easy = 1,
    Norm = 2,
    Hard = 3,
    Pro = 4,
    Expert = 5,
}

/// <summary>Cell kinds, stored in level records as integers.</summary>
public enum PartType
{
    Casual = 0,
    Teleport = 1,
    TwoTimes = 2,
    SideLine = 3,
    LockPart = 4,
    KeyPart = 5,
    UpDown = 6,
    LeftRight = 7,
}
