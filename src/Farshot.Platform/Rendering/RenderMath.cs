namespace Farshot.Platform;

/// <summary>
/// The matrices a camera is drawn with, built in the runtime's left-handed frame with System.Numerics'
/// row-vector convention (<c>clip = v · view · projection</c>). A GPU that multiplies column vectors wants
/// each one transposed (<see cref="ToGpu"/>); nothing else changes, so what is right of the camera in the
/// world lands right of centre on screen.
/// </summary>
public static class RenderMath
{
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
    }

    /// <summary>Clamps the planes and angle to values a projection can be built from.</summary>
    public static (float Near, float Far) SafePlanes(float near, float far)
    {
        if (!(near > 0f)) near = 0.01f;
        if (!(far > near)) far = near + 0.01f;
        return (near, far);
    }

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        (near, far) = SafePlanes(near, far);
        float fov = Math.Clamp(fovDegrees, 0.01f, 179f) * Mathf.Deg2Rad;
        if (!(aspect > 0f)) aspect = 1f;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        (near, far) = SafePlanes(near, far);
        if (!(halfHeight > 0f)) halfHeight = 0.01f;
        if (!(aspect > 0f)) aspect = 1f;
        return Matrix4x4.CreateOrthographicLeftHanded(2f * halfHeight * aspect, 2f * halfHeight, near, far);
    }

    public static Matrix4x4 Projection(Camera camera) => camera.orthographic
        ? Orthographic(camera.orthographicSize, camera.aspect, camera.nearClipPlane, camera.farClipPlane)
        : Perspective(camera.fieldOfView, camera.aspect, camera.nearClipPlane, camera.farClipPlane);

    /// <summary>The same matrix for a GPU that multiplies column vectors (<c>clip = M · v</c>).</summary>
    public static Matrix4x4 ToGpu(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Object to world for a draw: scale, then rotation, then translation.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
