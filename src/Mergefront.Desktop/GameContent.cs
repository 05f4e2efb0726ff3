using Mergefront.Content;
using Mergefront.Engine.Services;
using Mergefront.Scene;

namespace Mergefront.Desktop;

/// <summary>Loads the game's content, turning a broken file into its one line.</summary>
internal static class GameContent
{
    public static bool TryLoad(out ContentLibrary? lib)
    {
        try
        {
            lib = GameSetup.LoadContent();
            return true;
        }
        catch (ContentException e)
        {
            Log.Error($"content error: {e.Message}");
            lib = null;
            return false;
        }
    }
}
