namespace Stratum.Foundation;

/// <summary>Language variants the launch configuration's "LanguageType" may name.</summary>
public enum LanguageCSType
{
    China = 1,
    Traditional = 2,
    Korea = 4,
}
