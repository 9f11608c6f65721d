using System.Globalization;
using Engine.Input;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// Saves numbered screenshots, one every frame while F is held: <c>ScreenShot&lt;n&gt;.png</c> in a
/// folder of the data folder, the first free number at or above one, so earlier files are never
/// overwritten. The picture is taken when the frame has been drawn.
/// </summary>
public sealed class ScreenShot : Component
{
    public string directoryName = "ScreenShots";
    public string path = "";
    public string mainPath = "";
    public int screenshotCount;

    string? _lastError;

    protected override void Start()
    {
        path = DataFolder.Path + "/";
        mainPath = path + directoryName + "/";
        try { Directory.CreateDirectory(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Report($"cannot create {mainPath}: {e.Message}"); }
    }

    protected override void Update()
    {
        // Typing an F into a field is not a request for pictures.
        if (Input.GetKey(Key.F) && UISystem.Focused == null) MakeScrenshot();
    }

    /// <summary>Takes one screenshot into the next free numbered file, at the end of this frame.</summary>
    public void MakeScrenshot()
    {
        string name;
        do
        {
            screenshotCount++;
            name = mainPath + "ScreenShot" + screenshotCount.ToString(CultureInfo.InvariantCulture) + ".png";
        } while (File.Exists(name));
        StartCoroutine(CaptureAtEndOfFrame(name));
    }

    System.Collections.IEnumerator CaptureAtEndOfFrame(string file)
    {
        yield return Wait.EndOfFrame;
        try
        {
            Engine.Graphics.Graphics.CaptureScreen(file);
            _lastError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Report($"cannot write {file}: {e.Message}"); }
    }

    // A failing folder fails every frame the key is held: say so once, until a picture succeeds again.
    void Report(string message)
    {
        if (_lastError == message) return;
        _lastError = message;
        Log.Error("screenshot: " + message);
    }
}
