namespace Ludo.Server.Tests.Support;

/// <summary>The cipher key and vector that the tests' games and servers share; the product has no built-in key.</summary>
public static class TestCipher
{
    public const string Key = "TestOnlyKey-0123456789-abcdefghx";
    public const string Iv = "TestOnlyIv-01234";
}
