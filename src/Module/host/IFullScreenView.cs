namespace ZTools;

/// <summary>A behaviour that can show a video full screen, so the back key can leave it first.</summary>
public interface IFullScreenView
{
    bool IsFullScreen { get; }

    void LeaveFullScreen();
}
