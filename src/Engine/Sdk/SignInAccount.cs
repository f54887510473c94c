namespace Pelagrin.Engine.Sdk;

/// <summary>An account offered by a sign-in sheet: a stable id, a display name and an e-mail address.</summary>
public sealed record SignInAccount(string Id, string Name, string Email);
