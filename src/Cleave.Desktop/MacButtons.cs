using System.Runtime.InteropServices;

namespace Cleave.Desktop;

/// <summary>
/// Left-button presses as macOS hands them to the application: a local event monitor (NSEvent), called with each
/// mouse-down before the window library sees it, counts them and passes every event on unchanged. Its handler is
/// an Objective-C block, built here by hand as a global block (no captures, never copied or freed).
/// </summary>
sealed unsafe class MacButtons : IQuickButtons
{
    const string ObjC = "/usr/lib/libobjc.A.dylib";
    const ulong LeftMouseDownMask = 1UL << 1;
    const int BlockIsGlobal = 1 << 28;

    [StructLayout(LayoutKind.Sequential)]
    struct BlockDescriptor { public nuint reserved, size; }

    [StructLayout(LayoutKind.Sequential)]
    struct Block
    {
        public nint isa;
        public int flags, reserved;
        public delegate* unmanaged<Block*, nint, nint> invoke;
        public BlockDescriptor* descriptor;
    }

    static int presses;
    static Block* handler;
    nint monitor;

    MacButtons(nint monitor) => this.monitor = monitor;

    public static MacButtons? TryOpen()
    {
        if (!OperatingSystem.IsMacOS()) return null;
        try
        {
            if (handler is null)
            {
                var system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
                var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
                var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
                descriptor->size = (nuint)sizeof(Block);
                block->isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
                block->flags = BlockIsGlobal;
                block->invoke = &Handle;
                block->descriptor = descriptor;
                handler = block;
            }
            var nsEvent = objc_getClass("NSEvent");
            var add = sel_registerName("addLocalMonitorForEventsMatchingMask:handler:");
            var send = (delegate* unmanaged<nint, nint, ulong, Block*, nint>)NativeLibrary.GetExport(NativeLibrary.Load(ObjC), "objc_msgSend");
            var m = nsEvent == 0 ? 0 : send(nsEvent, add, LeftMouseDownMask, handler);
            if (m == 0) return null;
            // The monitor is autoreleased; kept until Dispose removes it.
            objc_retain(m);
            presses = 0;
            return new MacButtons(m);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [UnmanagedCallersOnly]
    static nint Handle(Block* self, nint ev)
    {
        Interlocked.Increment(ref presses);
        return ev;
    }

    public int TakeLeftPresses() => Interlocked.Exchange(ref presses, 0);

    public void Dispose()
    {
        if (monitor == 0) return;
        var remove = sel_registerName("removeMonitor:");
        var send = (delegate* unmanaged<nint, nint, nint, void>)NativeLibrary.GetExport(NativeLibrary.Load(ObjC), "objc_msgSend");
        send(objc_getClass("NSEvent"), remove, monitor);
        objc_release(monitor);
        monitor = 0;
    }

    [DllImport(ObjC, CharSet = CharSet.Ansi)] static extern nint objc_getClass(string name);
    [DllImport(ObjC, CharSet = CharSet.Ansi)] static extern nint sel_registerName(string name);
    [DllImport(ObjC)] static extern nint objc_retain(nint o);
    [DllImport(ObjC)] static extern void objc_release(nint o);
}
