using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Physics;

/// <summary>Whether ray casts see trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }
