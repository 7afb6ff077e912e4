namespace Farshot.Game.Player;

/// <summary>The small formulas of aiming, zooming and the final bullet, kept apart so they read (and test) as numbers.</summary>
internal static class PlayerMath
{
    /// <summary>
    /// Degrees of turn per pixel of touch drag. A narrower field of view turns slower, so a raised scope stays
    /// steady; more fingers on the glass turn faster. Any level other than 1, 2 or 3 leaves the view still.
    /// </summary>
    public static float TouchTurnPerPixel(int movesenstive, float fieldOfView, int touchCount) => movesenstive switch
    {
        1 => fieldOfView / 90f * (touchCount / 3f) * 3f,
        2 => fieldOfView / 70f * (touchCount * 0.5f) * 3f,
        3 => fieldOfView / 40f * (touchCount * 0.5f) * 3f,
        _ => 0f,
    };

    /// <summary>The pitch limits of the touch camera shift up a little as the view widens.</summary>
    public static float ClampTouchPitch(float rotationY, float minYAngle, float maxYAngle, float fieldOfView) =>
        Mathf.Clamp(rotationY, minYAngle + fieldOfView / 40f, maxYAngle + fieldOfView / 20f);

    /// <summary>
    /// One frame of a camera following its target field of view at <paramref name="speed"/> degrees a second;
    /// within a degree it snaps, so it never hunts around the target.
    /// </summary>
    public static float FollowFieldOfView(float current, float target, float deltaTime, float speed)
    {
        if (current == target) return current;
        if (current > target + 1f) return current - deltaTime * speed;
        if (current < target - 1f) return current + deltaTime * speed;
        return target;
    }

    /// <summary>The idle sway of a held rifle: at most a hundredth of a degree, one cycle every 2π seconds.</summary>
    public static Vector2 IdleDrift(float gameTime) => new(MathF.Sin(gameTime) / 100f, MathF.Cos(gameTime) / 100f);

    /// <summary>Slider knob height to zoom steps, measured from the bottom of the slider's range.</summary>
    public static int SliderZoomValue(float knobHeight, float heightMin, float heightMax, float heightTotal)
    {
        if (heightTotal == 0f) return 0;
        return (int)((knobHeight - heightMin) / heightTotal * heightMax * 10f * 2f);
    }

    /// <summary>The next speed of the final bullet: half a unit a second faster each physics step, up to half the starting distance.</summary>
    public static float NextFinalBulletSpeed(float speed, float distance)
    {
        speed += 0.5f;
        if (speed < 0.5f) return 0.5f;
        float top = distance * 0.5f;
        return speed > top ? top : speed;
    }

    /// <summary>The follow camera widens half a degree each physics step, from its close-up 15 to 80.</summary>
    public static float WidenFollowCamera(float fieldOfView) => Mathf.Clamp(fieldOfView + 0.5f, 15f, 80f);
}
