/*
 * Checks ElfSymbols.Read against the real raylib library that lies beside the tests, and against
 * files it must refuse. The result is all or nothing: a value for every requested name, or null.
 */
using Engine.Raylib;

namespace Tonk.Desktop.Tests;

public class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_library_names_the_button_callback_setter()
    {
        // Without these two symbols a click inside one frame is lost again: the window falls back to the button's state.
        var symbols = ElfSymbols.Read(Library, "GetWindowHandle", "glfwSetMouseButtonCallback");
        Assert.NotNull(symbols);
        // Distinct, non-zero values rule out a reader that finds the names but not their entries.
        Assert.NotEqual(symbols!["GetWindowHandle"], symbols["glfwSetMouseButtonCallback"]);
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void Files_that_are_not_elf_or_lack_a_name_give_nothing()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not an ELF file");
            Assert.Null(ElfSymbols.Read(path, "GetWindowHandle"));
            // The first 4096 bytes keep a valid ELF start but cut off the rest, so the reader must
            // cope with a truncated file.
            File.WriteAllBytes(path, File.ReadAllBytes(Library)[..4096]);
            Assert.Null(ElfSymbols.Read(path, "GetWindowHandle"));
        }
        finally
        {
            File.Delete(path);
        }
        // One unknown name voids the whole result, even though the other exists.
        Assert.Null(ElfSymbols.Read(Library, "GetWindowHandle", "noSuchSymbolAnywhere"));
    }
}
