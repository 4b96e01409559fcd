using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Best times per mode, read from and written to the key-value store on every access.</summary>
public static class SaveData
{
    public static int NormalMilliSeconds
    {
        get => Services.Store.GetInt("NormalMilliSeconds", 10000);
        set => Services.Store.SetInt("NormalMilliSeconds", value);
    }

    public static int RandomMilliSeconds
    {
        get => Services.Store.GetInt("RandomMilliSeconds", 10000);
        set => Services.Store.SetInt("RandomMilliSeconds", value);
    }

    public static int ThreeTimesMilliSeconds
    {
        get => Services.Store.GetInt("ThreeTimesMilliSeconds", 10000);
        set => Services.Store.SetInt("ThreeTimesMilliSeconds", value);
    }
}
