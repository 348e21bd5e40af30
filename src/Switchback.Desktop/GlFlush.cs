namespace Switchback.Desktop;

/// <summary>
/// Hands what has been drawn so far to the GL driver without waiting for it (<c>glFlush</c>),
/// which raylib does not expose. A software rasteriser only starts filling pixels once a batch of
/// draws is handed over; handing over part of the frame early lets it fill those pixels while the
/// rest of the frame is still being sent. Does nothing where the GL library cannot be found.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Flush = Find();

    public static bool IsAvailable => Flush != null;

    public static void Submit()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    static delegate* unmanaged<void> Find() => (delegate* unmanaged<void>)GlLibrary.Find("glFlush");
}
