namespace Engine;

/// <summary>Where the system clipboard lives: the window's.</summary>
public interface IClipboardBackend
{
    string Text { get; set; }
}

/// <summary>The system clipboard's text; without a window's clipboard the text stays inside the process.</summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>The window sets its own while it is open; null keeps the text inside the process.</summary>
    public static IClipboardBackend? backend { get; set; }

    public static string text
    {
        get => backend?.Text ?? _local;
        set
        {
            if (backend is null) _local = value ?? "";
            else backend.Text = value ?? "";
        }
    }
}
