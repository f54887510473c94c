using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>An account offered by a sign-in sheet: a stable id, a display name and an e-mail address.</summary>
public sealed record SignInAccount(string Id, string Name, string Email);
