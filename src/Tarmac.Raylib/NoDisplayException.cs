using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarmac.Rendering;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

public sealed class NoDisplayException() : Exception(Display.NoDisplayMessage);
