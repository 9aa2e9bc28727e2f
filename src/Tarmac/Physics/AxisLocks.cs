namespace Tarmac.Physics;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum AxisLocks
{
    None = 0,
    LockMoveX = 2,
    LockMoveY = 4,
    LockMoveZ = 8,
    LockTurnX = 16,
    LockTurnY = 32,
    LockTurnZ = 64,
    LockMove = LockMoveX | LockMoveY | LockMoveZ,
    LockTurn = LockTurnX | LockTurnY | LockTurnZ,
    LockAll = LockMove | LockTurn,
}
