using Mirrix.Tests.Support;

namespace Mirrix.Tests.Examples;

/// <summary>The examples' backend: two children, so that one test's saved slots never show in another's.</summary>
public sealed class ExamplesBackend() : LocalBackend(Uuid, Planck, Password, "Kulicka", "Pastelka")
{
    public const string Uuid = "3b6f2d10-8c4e-4f5a-9d27-61e0c4a8b5f3";
    public const int Planck = 0x1357_9BDF;
    public const string Password = "pw-Tajne-5e8d";
}
