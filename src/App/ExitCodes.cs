namespace Pelagrin.App;

/// <summary>Process exit codes, so scripts can tell the failures apart.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Crashed = 1;
    public const int BadUsage = 2;
    public const int DataDirUnwritable = 3;
    public const int NoWindow = 4;
    public const int ScreenshotFailed = 5;
    public const int DataDirInUse = 6;
    public const int DamagedAsset = 7;
}
