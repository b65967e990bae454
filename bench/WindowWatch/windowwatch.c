// Times a program's window from outside: from just before the program is started to its window being mapped, and
// to the first pixels drawn in it (the window's centre no longer shows the root's colour beneath it).
// Usage: windowwatch PROGRAM [ARGS...]   (on an X display of its own: it paints the root window)
// Prints "window-mapped-ms N" and "first-pixels-ms N" (or "first-pixels-missed 1"); the program's own output passes
// through. Once the pixels are seen the program is asked to quit (SIGTERM), so a game runs as a player starts it.
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <poll.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static const unsigned long Root = 0xff00ff;

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e3 + t.tv_nsec / 1e6;
}

static int ignore_errors(Display *d, XErrorEvent *e) { (void)d; (void)e; return 0; }

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: windowwatch PROGRAM [ARGS...]\n"); return 2; }
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "windowwatch: no display\n"); return 1; }
    XSetErrorHandler(ignore_errors);
    Window root = DefaultRootWindow(d);
    XSetWindowBackground(d, root, Root);
    XClearWindow(d, root);
    XSelectInput(d, root, SubstructureNotifyMask);
    XSync(d, False);
    fflush(stdout);
    double start = now_ms();
    pid_t child = fork();
    if (child == 0) {
        close(ConnectionNumber(d));
        execvp(argv[1], argv + 1);
        perror("windowwatch: exec");
        _exit(127);
    }
    Window w = 0;
    double mapped = 0, pixels = 0;
    int status = 0, exited = 0;
    while (!pixels && !exited) {
        while (XPending(d)) {
            XEvent e;
            XNextEvent(d, &e);
            if (e.type == MapNotify && !w && !e.xmap.override_redirect) { w = e.xmap.window; mapped = now_ms(); }
            if ((e.type == UnmapNotify && e.xunmap.window == w) || (e.type == DestroyNotify && e.xdestroywindow.window == w)) exited = 1;
        }
        if (w && !exited) {
            XWindowAttributes a;
            if (XGetWindowAttributes(d, w, &a) && a.map_state == IsViewable) {
                XImage *img = XGetImage(d, w, a.width / 2, a.height / 2, 1, 1, AllPlanes, ZPixmap);
                if (img) {
                    if ((XGetPixel(img, 0, 0) & 0xffffff) != Root) pixels = now_ms();
                    XDestroyImage(img);
                }
            }
        }
        if (waitpid(child, &status, WNOHANG) == child) { exited = 2; break; }
        struct pollfd p = { ConnectionNumber(d), POLLIN, 0 };
        if (!pixels) { if (w) usleep(250); else poll(&p, 1, 1); }
    }
    if (mapped) printf("window-mapped-ms %.1f\n", mapped - start);
    if (pixels) printf("first-pixels-ms %.1f\n", pixels - start);
    else printf("first-pixels-missed 1\n");
    fflush(stdout);
    if (exited != 2) {
        kill(child, SIGTERM);
        waitpid(child, &status, 0);
    }
    XCloseDisplay(d);
    return WIFEXITED(status) ? WEXITSTATUS(status) : WIFSIGNALED(status) && WTERMSIG(status) == SIGTERM ? 0 : 1;
}
