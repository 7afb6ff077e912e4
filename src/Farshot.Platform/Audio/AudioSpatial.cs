namespace Farshot.Platform;

/// <summary>
/// The arithmetic of positional sound, so the mixer backend only applies a gain, a pan and a pitch.
/// Pan runs from -1 (left) to +1 (right) in the listener's frame: +X is right, +Y up, +Z ahead.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Speed of sound in metres per second, for the Doppler shift.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>Loudness 0..1 at <paramref name="distance"/> for the rolloff between the two distances.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (float.IsNaN(distance)) return 0f;
        float min = MathF.Max(minDistance, 1e-4f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (distance >= max) return 0f;
                return max > min ? (max - distance) / (max - min) : 0f;
            default:
                // Inverse distance; beyond the far distance the sound stops getting quieter.
                return min / MathF.Min(distance, max);
        }
    }

    /// <summary>Stereo position of a sound at <paramref name="source"/> heard from the listener: sine of its bearing.</summary>
    public static float Pan(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 source)
    {
        var local = Vector3.Transform(source - listenerPosition, Quaternion.Inverse(listenerRotation));
        float len = local.Length();
        if (len < 1e-5f) return 0f;
        return Math.Clamp(local.X / len, -1f, 1f);
    }

    /// <summary>Left and right gains for a pan with constant loudness (each 1/√2 in the middle).</summary>
    public static void StereoGains(float pan, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Cos(a);
        right = MathF.Sin(a);
    }

    /// <summary>Pitch factor from the source and listener moving along the line between them.</summary>
    public static float DopplerFactor(Vector3 listenerPosition, Vector3 listenerVelocity, Vector3 sourcePosition, Vector3 sourceVelocity, float dopplerLevel)
    {
        if (dopplerLevel <= 0f) return 1f;
        var d = listenerPosition - sourcePosition;
        float len = d.Length();
        if (len < 1e-4f) return 1f;
        d /= len; // source → listener
        float c = SpeedOfSound;
        float vl = Math.Clamp(Vector3.Dot(listenerVelocity, d) * dopplerLevel, -c * 0.9f, c * 0.9f);
        float vs = Math.Clamp(Vector3.Dot(sourceVelocity, d) * dopplerLevel, -c * 0.9f, c * 0.9f);
        return Math.Clamp((c - vl) / (c - vs), 0.1f, 4f);
    }

    /// <summary>
    /// What the backend applies to one voice: <paramref name="gain"/> (volume times distance loudness),
    /// <paramref name="pan"/> and <paramref name="pitch"/> (with Doppler), each blended from plain stereo to
    /// fully positional by the voice's spatial blend. Positional sound is silent with no listener.
    /// </summary>
    public static void Evaluate(in AudioVoice v, in ListenerPlacement listener, out float gain, out float pan, out float pitch)
    {
        float blend = v.SpatialBlend;
        if (blend <= 0f)
        {
            gain = v.Volume;
            pan = v.PanStereo;
            pitch = v.Pitch;
            return;
        }
        float att, spatialPan, doppler;
        if (listener.Present)
        {
            float dist = Vector3.Distance(v.Position, listener.Position);
            att = Attenuation(v.RolloffMode, dist, v.MinDistance, v.MaxDistance);
            spatialPan = Pan(listener.Position, listener.Rotation, v.Position);
            doppler = DopplerFactor(listener.Position, listener.Velocity, v.Position, v.Velocity, v.DopplerLevel);
        }
        else
        {
            att = 0f;
            spatialPan = 0f;
            doppler = 1f;
        }
        gain = v.Volume * (1f + (att - 1f) * blend);
        pan = v.PanStereo + (spatialPan - v.PanStereo) * blend;
        pitch = v.Pitch * (1f + (doppler - 1f) * blend);
    }
}
