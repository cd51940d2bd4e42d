namespace Spindle.Kit.Engagement;

/// <summary>The VPN check server's answer: {"isValidUser": true|false}; a missing member reads as false.</summary>
public sealed class ServerResponseData
{
    public bool isValidUser;
}
