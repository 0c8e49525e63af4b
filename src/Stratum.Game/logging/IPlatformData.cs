namespace Stratum.Logging;

/// <summary>A platform-data provider that <see cref="FileUtilNew.ResetPlatformData"/> can register.</summary>
public interface IPlatformData
{
    string InternalGetPersistentDataPath();
}
