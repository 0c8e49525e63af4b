namespace Stratum.Online.Login;

/// <summary>The login kinds, stored as integers under "PlayFabAuthType".</summary>
public enum Authtypes
{
    None = 0,
    Silent = 1,
    UsernameAndPassword = 2,
    EmailAndPassword = 3,
    RegisterPlayFabAccount = 4,
}
