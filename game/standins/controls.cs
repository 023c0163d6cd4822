using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Stand-in half of the level controller: the routines and services that later work builds (the
/// task half). Each one only
/// records its call in <see cref="calls"/> under its own name, so the touch dispatch and the start-up
/// can be followed; the routines end at once.
/// </summary>
public partial class controls
{
    void Rec(string name) => calls.Add(name);
}
