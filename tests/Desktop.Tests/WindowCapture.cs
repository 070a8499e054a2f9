using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Reads what a running game's window shows right now, from the X server (as a screenshot tool
/// would), so that a test can wait for what a player would wait for.
/// </summary>
public static unsafe class WindowCapture
{
    private const int ZPixmap = 2;

    private static int errors;

    static WindowCapture()
    {
        // Xlib's default handler ends the process on any protocol error, such as asking for a window
        // that has just closed; this one counts the error and lets the call fail.
        XSetErrorHandler(&CountError);
    }

    /// <summary>The window's pixels; null when it cannot be read (closed, not mapped yet).</summary>
    public static Pixels? Take(string windowId)
    {
        var display = XOpenDisplay(0);
        if (display == 0)
            return null;
        try
        {
            var window = nuint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            var before = errors;
            if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0 || errors != before)
                return null;
            var image = XGetImage(display, window, 0, 0, width, height, nuint.MaxValue, ZPixmap);
            if (image == null || errors != before)
                return null;
            try
            {
                return Read(image);
            }
            finally
            {
                image->Destroy(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static Pixels? Read(XImage* image)
    {
        if (image->BitsPerPixel != 32)
            return null;
        var (width, height) = (image->Width, image->Height);
        var colours = new (byte R, byte G, byte B)[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = (uint*)(image->Data + (long)y * image->BytesPerLine);
            for (var x = 0; x < width; x++)
            {
                var p = row[x];
                colours[y * width + x] = (Channel(p, image->RedMask), Channel(p, image->GreenMask), Channel(p, image->BlueMask));
            }
        }
        return new Pixels(width, height, colours);
    }

    private static byte Channel(uint pixel, nuint mask)
    {
        var m = (uint)mask;
        return m == 0 ? (byte)0 : (byte)((pixel & m) >> System.Numerics.BitOperations.TrailingZeroCount(m));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CountError(nint display, nint error)
    {
        Interlocked.Increment(ref errors);
        return 0;
    }

    // Xlib's XImage, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
        public nint ObData;
        public nint CreateImage;
        public delegate* unmanaged[Cdecl]<XImage*, int> Destroy;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
}
