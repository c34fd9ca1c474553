using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>What every screen between runs stands on: the survivors, the camera, the star backdrop and the event bus.</summary>
public static class ScreenStage
{
    public static void Build()
    {
        Survivors.Build();
        var cameraObject = SceneKit.Object("Main Camera", position: new Vector3(0f, 0f, -10f));
        cameraObject.AddComponent<Camera>().orthographicSize = 9.6f;
        Backdrop.Build();
        new GameObject("EventManager").AddComponent<EventManager>();
    }
}
