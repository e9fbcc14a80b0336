using System;

namespace Game.Core.Records;

/// <summary>
/// The identity a provider login produced. Its JSON form is the body of the login request, so the field
/// order is the key order the backend reads.
/// </summary>
[Serializable]
public struct ProfileData
{
    public LoginStatus Status;
    public LoginServiceType ProfileType;
    public string ID = "";
    public string Username = "";
    public string Email = "";
    public string Message = "";
    public string Password = "";
    public string Ip = "";

    public ProfileData()
    {
    }
}
