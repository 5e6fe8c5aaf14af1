using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// One view of the chase camera: where the mount sits for small and large cars, how the rig turns, how the
/// field of view reacts to speed and boost, and which mount effects (obstacles, g-force, shake) apply.
/// </summary>
[Serializable]
public class CameraPreset
{
    public string? PresetName;
    public bool IsFirstPerson;
    public bool CheckObstacles;
    public float LookingBackLimitAngle = 170f;
    public float LookingBackXOffset = 0.15f;
    /// <summary>Marker whose local pose is the mount placement for the smallest car; destroyed by <see cref="Init"/>.</summary>
    public Transform? MinCameraLocalPosition;
    /// <summary>Marker for the largest car; without it the min placement serves every size.</summary>
    public Transform? MaxCameraLocalPosition;
    public float MinTargetVehicleSize = 5f;
    public float MaxTargetVehicleSize = 40f;
    public float VelocityMultiplier;
    public bool EnableGForceOffset;
    public float AccelerationGForceMultiplier = 20f;
    public float BrakeGForceMultiplier = 10f;
    public float GForceLerp = 0.01f;
    public bool EnableRotation;
    public bool OnlyYRotation;
    public float MinVerticalAngle = -15f;
    public float MaxVerticalAngle = 40f;
    public float SetRotationSpeed = 5f;
    public float AdditionalRotationMultiplier = 0.5f;
    public float StandardFOV = 60f;
    public float BoostFOV = 75f;
    public float SpeedFOVOffset = 30f;
    public float ChangeFovSpeed = 5f;
    public float SplitScreenFOVMultiplayer = 0.66f;
    public bool EnableShake = true;
    public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);
    public float ShakeSpeed = 1f;
    public float MinSpeedForStartShake = 15f;
    public float MaxSpeedForMaxShake = 60f;
    public Vector3 GetMinLocalPosition;
    public Quaternion GetMinLocalRotation = Quaternion.Identity;
    public Vector3 GetMaxLocalPosition;
    public Quaternion GetMaxLocalRotation = Quaternion.Identity;

    /// <summary>Takes the placement from the markers and removes them from the rig.</summary>
    public void Init()
    {
        if (IsFirstPerson)
        {
            DestroyMarker(MinCameraLocalPosition);
            DestroyMarker(MaxCameraLocalPosition);
            return;
        }
        if (MinCameraLocalPosition != null)
        {
            GetMinLocalPosition = MinCameraLocalPosition.LocalPosition;
            GetMinLocalRotation = MinCameraLocalPosition.LocalRotation;
            DestroyMarker(MinCameraLocalPosition);
        }
        if (MaxCameraLocalPosition == null)
        {
            GetMaxLocalPosition = GetMinLocalPosition;
            GetMaxLocalRotation = GetMinLocalRotation;
        }
        else
        {
            GetMaxLocalPosition = MaxCameraLocalPosition.LocalPosition;
            GetMaxLocalRotation = MaxCameraLocalPosition.LocalRotation;
            DestroyMarker(MaxCameraLocalPosition);
        }
    }

    public Vector3 GetLocalPosition(float targetSize)
    {
        if (IsFirstPerson) return Vector3.Zero;
        return Vector3.Lerp(GetMinLocalPosition, GetMaxLocalPosition, SizeFraction(targetSize));
    }

    public Quaternion GetLocalRotation(float targetSize)
    {
        if (IsFirstPerson) return Quaternion.Identity;
        return Mathx.Nlerp(GetMinLocalRotation, GetMaxLocalRotation, SizeFraction(targetSize));
    }

    // 0 at the min size, 1 at the max size; a degenerate size range (max <= min) reads as the min placement.
    float SizeFraction(float targetSize)
    {
        float min = MinTargetVehicleSize, max = MaxTargetVehicleSize;
        if (!(max > min)) return 0f;
        float s = MathExtentions.Clamp(targetSize, min, max);
        return MathExtentions.Clamp((s - min) / (max - min));
    }

    static void DestroyMarker(Transform? marker)
    {
        if (marker != null && marker.IsAlive) SceneObject.Destroy(marker.Object);
    }
}
