using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexlune.Desktop;

/// <summary>
/// Gives the open window its icon (title bar, task bar, task switcher), in every size the game baked so
/// the window system can pick the nearest. macOS shows the application bundle's icon instead and has
/// no window icons: there nothing is set.
/// </summary>
internal static unsafe class WindowIcon
{
    public static void Apply(Task<(int Size, byte[] Rgba)[]>? baking)
    {
        if (baking is null || OperatingSystem.IsMacOS())
            return;
        (int Size, byte[] Rgba)[] icons = baking.GetAwaiter().GetResult();
        var handles = new GCHandle[icons.Length];
        var images = new Image[icons.Length];
        try
        {
            for (int i = 0; i < icons.Length; i++)
            {
                handles[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                    handle.Free();
            }
        }
    }
}
