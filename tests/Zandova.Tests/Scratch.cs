/*
 * Prints the public members of chosen D-Bus and image library types to the test output by
 * reflection; it asserts nothing, so it fails only when something throws.
 */
namespace Zandova.Tests;
public class Scratch(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Dump()
    {
        var asm = typeof(Tmds.DBus.Protocol.DBusConnection).Assembly;
        foreach (var name in new[] { "DBusConnection", "DBusConnectionOptions", "ClientConnectionOptions", "DBusAddress", "MethodContext", "IPathMethodHandler", "Message", "Reader", "RequestNameOptions", "DBusException", "VariantValue" })
        {
            var t = asm.GetType("Tmds.DBus.Protocol." + name);
            // GetType returns null for a name the assembly lacks instead of throwing, so the gap
            // is printed and the loop goes on.
            if (t is null) { o.WriteLine("no " + name); continue; }
            // DeclaredOnly leaves out inherited members. Reader and VariantValue are cut down to
            // names holding one of the listed fragments, matched with case, so a get_ accessor
            // does not pass on "Get" alone.
            foreach (var m in t.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
                if (!(name == "Reader" || name == "VariantValue") || m.Name.Contains("String") || m.Name.Contains("Dict") || m.Name.Contains("Variant") || m.Name.Contains("Array") || m.Name.Contains("UInt32") || m.Name.Contains("Int32") || m.Name.Contains("Get"))
                    o.WriteLine($"{name}: {m}");
        }
        foreach (var t in new[] { typeof(StbImageSharp.ImageResult), typeof(StbImageSharp.ImageInfo), typeof(StbImageWriteSharp.ImageWriter) })
            foreach (var m in t.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
                o.WriteLine($"{t.Name}: {m}");
    }
}
