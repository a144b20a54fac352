using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Classic;

/// <summary>
/// Adds a classic level's detail pieces from the asset catalogue by device memory: the mid piece on
/// middle-class devices, mid and ultra on high-class ones. Loads run in the background after the base
/// level is already in place, so no device waits for them.
/// </summary>
public class ClassicLevelParts : Component
{
    public const int HighDeviceMemoryMB = 4300;
    public const int MidDeviceMemoryMB = 3200;

    public string levelAddress = "Assets/AddressableAssets/ClassicLevels/Lvl";
    public AssetHandle? midHandle, ultraHandle;
    public SceneObject? midPart, ultraPart;

    // Exactly 4300 MB falls between the two classes as written; we count it as high.
    public static bool IsHighDevice(int memoryMB) => memoryMB >= HighDeviceMemoryMB;
    public static bool IsMidDevice(int memoryMB) => memoryMB > MidDeviceMemoryMB && memoryMB < HighDeviceMemoryMB;

    protected override void Start()
    {
        int memory = Device.SystemMemoryMB;
        int n = GameManager.Main?.CurrentInitializedLevel ?? 0;
        var mid = levelAddress + n.ToString(CultureInfo.InvariantCulture) + "_mid.prefab";
        var ultra = levelAddress + n.ToString(CultureInfo.InvariantCulture) + "_ultra.prefab";
        if (IsMidDevice(memory))
        {
            midHandle = AssetCatalogue.LoadAsync(mid);
            midHandle.Completed += h => midPart = Place(h);
        }
        else if (IsHighDevice(memory))
        {
            Log.Info($"Level Part Address is {levelAddress}{n}_mid.prefab");
            midHandle = AssetCatalogue.LoadAsync(mid);
            ultraHandle = AssetCatalogue.LoadAsync(ultra);
            midHandle.Completed += h => midPart = Place(h);
            ultraHandle.Completed += h => ultraPart = Place(h);
        }
    }

    SceneObject? Place(AssetHandle handle)
    {
        if (IsDestroyed || handle.Status != AssetStatus.Succeeded || handle.Result == null) return null;
        return handle.Result.Instantiate(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (midPart.IsAlive()) SceneObject.Destroy(midPart);
        if (ultraPart.IsAlive()) SceneObject.Destroy(ultraPart);
        if (midHandle is { IsValid: true }) midHandle.Release();
        if (ultraHandle is { IsValid: true }) ultraHandle.Release();
    }
}
