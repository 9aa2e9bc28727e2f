namespace Tarmac.Physics;

/// <summary>Whether ray casts see trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }
