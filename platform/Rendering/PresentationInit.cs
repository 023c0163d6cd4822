using System.Runtime.CompilerServices;

namespace RailOps.Platform;

internal static class PresentationInit
{
    /// <summary>Textures, sprites and sounds load through <see cref="Resources"/> from the start.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        RuntimeHelpers.RunClassConstructor(typeof(RenderWorld).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(AudioSystem).TypeHandle);
    }
}
