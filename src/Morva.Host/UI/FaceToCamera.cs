/*
 * Start caches the camera's transform, and Update turns the object by the camera's rotation alone,
 * so its place on screen does not matter.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.Host.UI;

/// <summary>A billboard: every frame the object faces the way its camera faces (or the opposite way). Main thread.</summary>
public sealed class FaceToCamera : Behaviour
{
    public Camera? targetCamera;
    public bool reverseFace;
    [NonSerialized] private Transform? mTrans;
    [NonSerialized] private Transform? mCamTrans;

    protected override void Start()
    {
        mTrans = transform;
        // The camera is chosen once; assigning targetCamera later has no effect.
        if (targetCamera is null || !targetCamera) targetCamera = Camera.main;
        if (targetCamera is null || !targetCamera)
        {
            enabled = false;
            return;
        }
        mCamTrans = targetCamera.transform;
    }

    protected override void Update()
    {
        if (mTrans is null || mCamTrans is null || !mCamTrans) return;
        var rot = mCamTrans.rotation;
        var dir = rot * (reverseFace ? Vector3.back : Vector3.forward);
        // Passing the camera's up makes the object follow its roll as well.
        mTrans.LookAt(mTrans.position + dir, rot * Vector3.up);
    }
}
