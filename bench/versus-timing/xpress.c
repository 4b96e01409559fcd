/*
 * Plays versus rounds against the real window through the X server: waits until the middle band
 * shows the flash, waits a human-like moment, then sends two players' key presses with XTest at a
 * chosen gap, and prints when it sent each one (CLOCK_MONOTONIC). The game's own log says what it
 * measured; compare.sh pairs the two.
 *
 * usage: xpress X Y ROUNDS GAP_MS...   (X, Y: a root-window pixel inside the band, clear of text)
 * output per round: "round N first=f|j gap_sent_ms=G"; "no-flash" when none came within 12 s.
 */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/keysym.h>
#include <X11/extensions/XTest.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>

static double now_s(void) {
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec + ts.tv_nsec / 1e9;
}

static void sleep_until(double t) {
    /* Sleep most of the way, then spin: usleep alone overshoots by up to a tick. */
    while (1) {
        double left = t - now_s();
        if (left <= 0) return;
        if (left > 0.002) usleep((useconds_t)((left - 0.0015) * 1e6));
    }
}

static int is_flash(Display *d, Window root, int x, int y) {
    XImage *img = XGetImage(d, root, x, y, 1, 1, AllPlanes, ZPixmap);
    if (!img) return 0;
    unsigned long p = XGetPixel(img, 0, 0);
    XDestroyImage(img);
    int r = (p >> 16) & 0xff, g = (p >> 8) & 0xff, b = p & 0xff;
    /* The flash is the accent orange; the band is otherwise a pale grey-blue. */
    return r > 200 && g < 140 && b < 90;
}

int main(int argc, char **argv) {
    if (argc < 5) { fprintf(stderr, "usage: xpress X Y ROUNDS GAP_MS...\n"); return 2; }
    int x = atoi(argv[1]), y = atoi(argv[2]), rounds = atoi(argv[3]);
    int ngaps = argc - 4;
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "no display\n"); return 1; }
    Window root = DefaultRootWindow(d);
    KeyCode kf = XKeysymToKeycode(d, XK_f), kj = XKeysymToKeycode(d, XK_j);
    srand(14);
    for (int r = 0; r < rounds; r++) {
        double start = now_s();
        while (!is_flash(d, root, x, y)) {
            if (now_s() - start > 12) { printf("no-flash\n"); fflush(stdout); return 0; }
            usleep(300);
        }
        double gap = atof(argv[4 + r % ngaps]) / 1000.0;
        int f_first = (r / ngaps) % 2 == 0;
        KeyCode a = f_first ? kf : kj, b = f_first ? kj : kf;
        double t0 = now_s() + 0.12 + (rand() % 120) / 1000.0;
        sleep_until(t0);
        XTestFakeKeyEvent(d, a, True, 0);
        XFlush(d);
        double ta = now_s();
        sleep_until(ta + gap);
        XTestFakeKeyEvent(d, b, True, 0);
        XFlush(d);
        double tb = now_s();
        usleep(60000);
        XTestFakeKeyEvent(d, a, False, 0);
        XTestFakeKeyEvent(d, b, False, 0);
        XFlush(d);
        printf("round %d first=%c gap_sent_ms=%.4f\n", r + 1, f_first ? 'f' : 'j', (tb - ta) * 1000.0);
        fflush(stdout);
        /* The flash goes off with the round result; wait for it before looking again. */
        while (is_flash(d, root, x, y)) usleep(1000);
    }
    XCloseDisplay(d);
    return 0;
}
