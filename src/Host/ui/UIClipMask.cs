using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>
/// Publishes its object's world rectangle and the unscaled time as global shader values each frame, so
/// that the game's user-interface shaders can clip to it. With several active, the last one updated wins.
/// </summary>
public sealed class UIClipMask : Component
{
    Vector3[] corners_ = new Vector3[4];

    protected override void OnFrame()
    {
        if (SceneObject.GetComponent<UIRect>() is not { } rect) return;
        rect.WorldCorners(corners_);
        ShaderGlobals.SetFloat(ClipArea.MinX, corners_[0].X);
        ShaderGlobals.SetFloat(ClipArea.MinY, corners_[0].Y);
        ShaderGlobals.SetFloat(ClipArea.MaxX, corners_[2].X);
        ShaderGlobals.SetFloat(ClipArea.MaxY, corners_[2].Y);
        ShaderGlobals.SetFloat("_UnscaleTime", Time.RealTime);
    }

    protected override void OnCloned(CloneContext context) => corners_ = new Vector3[4];
}
