#!/usr/bin/env python3
"""Quick taps on the game window through XTest: each press is followed at once by its release, as a
touchpad tap sends them, so both usually arrive between two frames of the game.

  xtap.py FX FY [COUNT] [PAUSE]   tap at a fraction (0..1) of the window's width and height
  xtap.py --key NAME [COUNT] [PAUSE]   tap a key (Escape, Return, ...)
"""
import ctypes, ctypes.util, sys, time

x11 = ctypes.cdll.LoadLibrary(ctypes.util.find_library("X11") or "libX11.so.6")
xtst = ctypes.cdll.LoadLibrary(ctypes.util.find_library("Xtst") or "libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x11.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                           ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
x11.XFetchName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_char_p)]
x11.XTranslateCoordinates.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                                      ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_ulong)]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
x11.XFlush.argtypes = [ctypes.c_void_p]

class Attrs(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int)] + [("rest", ctypes.c_byte * 256)]
x11.XGetWindowAttributes.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(Attrs)]

d = x11.XOpenDisplay(None)
if not d:
    sys.exit("no X display")
root = x11.XDefaultRootWindow(d)

def find(win, name):
    n = ctypes.c_char_p()
    if x11.XFetchName(d, win, ctypes.byref(n)) and n.value == name:
        return win
    r, p, kids, count = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
    if x11.XQueryTree(d, win, ctypes.byref(r), ctypes.byref(p), ctypes.byref(kids), ctypes.byref(count)):
        for i in range(count.value):
            w = find(kids[i], name)
            if w:
                return w
    return 0

args = sys.argv[1:]
if args and args[0] == "--key":
    code = x11.XKeysymToKeycode(d, x11.XStringToKeysym(args[1].encode()))
    count = int(args[2]) if len(args) > 2 else 1
    pause = float(args[3]) if len(args) > 3 else 0.3
    for _ in range(count):
        xtst.XTestFakeKeyEvent(d, code, 1, 0); xtst.XTestFakeKeyEvent(d, code, 0, 0); x11.XFlush(d)
        time.sleep(pause)
    sys.exit(0)

win = find(root, b"Ludo")
if not win:
    sys.exit("no window named Ludo")
a = Attrs(); x11.XGetWindowAttributes(d, win, ctypes.byref(a))
ox, oy, child = ctypes.c_int(), ctypes.c_int(), ctypes.c_ulong()
x11.XTranslateCoordinates(d, win, root, 0, 0, ctypes.byref(ox), ctypes.byref(oy), ctypes.byref(child))
fx, fy = float(args[0]), float(args[1])
count = int(args[2]) if len(args) > 2 else 1
pause = float(args[3]) if len(args) > 3 else 0.3
x, y = ox.value + int(fx * a.width), oy.value + int(fy * a.height)
for _ in range(count):
    xtst.XTestFakeMotionEvent(d, -1, x, y, 0)
    xtst.XTestFakeButtonEvent(d, 1, 1, 0)
    xtst.XTestFakeButtonEvent(d, 1, 0, 0)
    x11.XFlush(d)
    time.sleep(pause)
