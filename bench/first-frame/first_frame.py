#!/usr/bin/env python3
"""Time from exec of the window program to its first drawn frame being visible on an X display.

Starts a private Xvfb (software GL), then runs the program N times, each with a fresh data folder of a returning user
(so the first screen is the main screen), and watches the display from outside: the window's appearance and the
moment its pixels first hold a drawn screen (many colours, not the black of an unpainted window). The program is not
told it is being measured. Prints each run and the median; with --shot, writes the first visible frame of the first
run as a PPM picture. A build with startup-marks.patch applied writes "MARK <phase> <monotonic ns>" lines to standard
error at the end of its first frame; their medians are listed as times since exec.

    bench/first-frame/first_frame.py [--runs 8] [--binary PATH]... [--fresh-user] [--no-browser] [--shot FILE]
                                     [--cpus 0-3] [--app-args "..."]
"""
import argparse
import ctypes
import ctypes.util
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DEFAULT_BINARY = os.path.join(ROOT, "src/Tavrinox.Desktop/bin/Release/publish/uroflow")
TITLE = b"Tavrinox Uroflow"
POLL_SECONDS = 0.002
TIMEOUT_SECONDS = 20

x11 = ctypes.CDLL(ctypes.util.find_library("X11"))
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                           ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x11.XFetchName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_char_p)]
x11.XFree.argtypes = [ctypes.c_void_p]
x11.XGetImage.restype = ctypes.c_void_p
x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                          ctypes.c_ulong, ctypes.c_int]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
ZPIXMAP = 2
ALL_PLANES = 0xFFFFFFFF


class XImage(ctypes.Structure):
    _fields_ = [("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
                ("data", ctypes.POINTER(ctypes.c_ubyte)), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
                ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
                ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int)]


# A window that goes away between two requests is an X error; the next poll simply looks again.
ERROR_HANDLER = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda display, event: 0)
x11.XSetErrorHandler(ERROR_HANDLER)


def find_window(display, root):
    """The program's top-level window, found by its title anywhere under the root."""
    stack = [root]
    while stack:
        window = stack.pop()
        name = ctypes.c_char_p()
        if x11.XFetchName(display, window, ctypes.byref(name)) and name.value:
            found = name.value == TITLE
            x11.XFree(name)
            if found:
                return window
        root_return, parent, children, count = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
        if x11.XQueryTree(display, window, ctypes.byref(root_return), ctypes.byref(parent), ctypes.byref(children), ctypes.byref(count)):
            stack.extend(children[i] for i in range(count.value))
            if children:
                x11.XFree(children)
    return None


def grab(display, window, width, height):
    """The window's pixels (bytes, row stride, bytes per pixel), or None while it cannot be read."""
    pointer = x11.XGetImage(display, window, 0, 0, width, height, ALL_PLANES, ZPIXMAP)
    if not pointer:
        return None
    image = XImage.from_address(pointer)
    raw = ctypes.string_at(image.data, image.bytes_per_line * image.height)
    stride, step = image.bytes_per_line, image.bits_per_pixel // 8
    # What XDestroyImage does for an image the server sent: the pixels, then the structure.
    x11.XFree(image.data)
    x11.XFree(ctypes.c_void_p(pointer))
    return raw, stride, step


def drawn(raw, stride, step, width, height):
    """A drawn screen shows many colours; an unpainted window is one flat colour."""
    colours = set()
    for y in range(0, height, 7):
        row = y * stride
        for x in range(0, width, 7):
            at = row + x * step
            colours.add(raw[at:at + 3])
            if len(colours) > 20:
                return True
    return False


def write_ppm(path, raw, stride, step, width, height):
    with open(path, "wb") as f:
        f.write(b"P6 %d %d 255\n" % (width, height))
        for y in range(height):
            for x in range(width):
                at = y * stride + x * step
                f.write(bytes((raw[at + 2], raw[at + 1], raw[at])))  # BGRX in memory


def start_xvfb():
    read, write = os.pipe()
    server = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24", "-br", "-nolisten", "tcp"],
                              pass_fds=[write], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    with os.fdopen(read) as f:
        number = f.readline().strip()
    if not number:
        server.kill()
        sys.exit("Xvfb did not start")
    return server, ":" + number


def returning_user(folder):
    with open(os.path.join(folder, "preferences.json"), "w") as f:
        f.write('{ "UserName": { "type": "string", "value": "Ann Lee" }, "Frun": { "type": "int", "value": 1 },'
                ' "SIForm": { "type": "int", "value": 0 }, "Device": { "type": "int", "value": 0 },'
                ' "Language": { "type": "string", "value": "EN" } }')


def without_browser(folder):
    """A settings file naming a browser that does not exist, so none starts."""
    os.makedirs(os.path.join(folder, "tavrinox-uroflow"))
    with open(os.path.join(folder, "tavrinox-uroflow", "settings.json"), "w") as f:
        f.write('{ "ChromiumPath": "/nonexistent/chromium" }')


def run_once(binary, display_name, display, root, fresh_user, cpus, shot, no_browser, app_args):
    folder = tempfile.mkdtemp(prefix="first-frame-")
    try:
        if not fresh_user:
            returning_user(folder)
        if no_browser:
            without_browser(folder)
        env = dict(os.environ, DISPLAY=display_name, TAVRINOX_DATA_DIR=folder, XDG_CONFIG_HOME=folder)
        command = [binary, "--exit-after-frames", "120"] + app_args
        if cpus:
            command = ["taskset", "-c", cpus] + command
        start = time.monotonic_ns()
        process = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        window, shown, visible = None, None, None
        while process.poll() is None and time.monotonic_ns() - start < TIMEOUT_SECONDS * 1e9:
            if window is None:
                window = find_window(display, root)
                if window is not None:
                    shown = time.monotonic_ns()
            # One pixel is cheap to poll; the whole window is read once that pixel is no longer the unpainted black.
            corner = grab(display, window, 1, 1) if window is not None else None
            if corner and corner[0][:3] != b"\0\0\0":
                pixels = grab(display, window, 540, 960)
                if pixels and drawn(*pixels, 540, 960):
                    visible = time.monotonic_ns()
                    if shot:
                        write_ppm(shot, *pixels, 540, 960)
                    break
            time.sleep(POLL_SECONDS)
        process.terminate()
        marks = process.communicate(timeout=30)[1].decode(errors="replace")
        if visible is None:
            sys.exit("no drawn frame was seen; the program said:\n" + marks[-2000:])
        phases = {}
        for line in marks.splitlines():
            parts = line.split()
            if len(parts) == 3 and parts[0] == "MARK":
                phases[parts[1]] = (int(parts[2]) - start) / 1e6
        return (shown - start) / 1e6, (visible - start) / 1e6, phases
    finally:
        shutil.rmtree(folder, ignore_errors=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--runs", type=int, default=8)
    parser.add_argument("--binary", action="append", help="the program (default: the published one); given several "
                        "times, the programs take turns run by run, so a busy machine slows them alike")
    parser.add_argument("--fresh-user", action="store_true", help="no stored preferences: the first screen is the licence")
    parser.add_argument("--shot", help="write the first run's first visible frame here (PPM)")
    parser.add_argument("--no-browser", action="store_true", help="a settings file with a browser path that does not exist")
    parser.add_argument("--cpus", help="pin the program to these cores (taskset list)")
    parser.add_argument("--app-args", default="", help="more arguments for the program, e.g. \"--device sim:bell\"")
    args = parser.parse_args()
    binaries = args.binary or [DEFAULT_BINARY]
    app_args = args.app_args.split()

    server, name = start_xvfb()
    try:
        display = x11.XOpenDisplay(name.encode())
        root = x11.XDefaultRootWindow(display)
        results = {binary: ([], [], {}) for binary in binaries}
        for binary in binaries:
            run_once(binary, name, display, root, args.fresh_user, args.cpus, None, args.no_browser, app_args)  # warms the file cache
        for i in range(args.runs):
            for binary in binaries:
                shot = args.shot if i == 0 and binary == binaries[0] else None
                window, frame, phases = run_once(binary, name, display, root, args.fresh_user, args.cpus, shot, args.no_browser, app_args)
                windows, frames, marks = results[binary]
                windows.append(window)
                frames.append(frame)
                for mark, at in phases.items():
                    marks.setdefault(mark, []).append(at)
                print(f"run {i + 1}: window {window:.0f} ms, first frame visible {frame:.0f} ms  {binary}")
        for binary, (windows, frames, marks) in results.items():
            print(binary)
            last = 0.0
            for mark, times in sorted(marks.items(), key=lambda m: statistics.median(m[1])):
                at = statistics.median(times)
                print(f"  {mark:<20} at {at:6.1f} ms  (+{at - last:5.1f})")
                last = at
            print(f"  median of {args.runs}: window {statistics.median(windows):.0f} ms, "
                  f"first frame visible {statistics.median(frames):.0f} ms (min {min(frames):.0f}, max {max(frames):.0f})")
        print(f"load average {os.getloadavg()[0]:.2f}")
        x11.XCloseDisplay(display)
    finally:
        server.terminate()
        server.wait()


if __name__ == "__main__":
    main()
