using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The per-vertex rlgl calls (vertex, texture coordinate, colour) through direct function pointers without the
/// managed-to-native GC transition: a frame makes tens of thousands of them and each one only stores a few floats.
/// Callers make room in the batch first with <see cref="Reserve"/> (an ordinary call), so these never flush it.
/// Falls back to the ordinary bindings if the exports cannot be found.
/// </summary>
internal static unsafe class RlglImmediate
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color;
    private static readonly bool Fast;

    static RlglImmediate()
    {
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "rlVertex2f", out var v)
                && NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var t)
                && NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c))
            {
                Vertex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)v;
                TexCoord = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)t;
                Color = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)c;
                Fast = true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Fast = false;
        }
    }

    /// <summary>Flushes the batch now if <paramref name="vertices"/> more would not fit (keeps mode and texture).</summary>
    public static void Reserve(int vertices) => Rlgl.CheckRenderBatchLimit(vertices);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex2(float x, float y)
    {
        if (Fast) Vertex(x, y);
        else Rlgl.Vertex2f(x, y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Uv(float u, float v)
    {
        if (Fast) TexCoord(u, v);
        else Rlgl.TexCoord2f(u, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Rgba(byte r, byte g, byte b, byte a)
    {
        if (Fast) Color(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }
}
