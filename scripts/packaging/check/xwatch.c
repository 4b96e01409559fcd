/* Waits until the screen pixel at X,Y has the colour RRGGBB (each channel within 24), then clicks it
 * through XTest DELAY_MS later. Exit 0 after the click, 1 when the colour never came within TIMEOUT_MS.
 *   xwatch X Y RRGGBB TIMEOUT_MS DELAY_MS */
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XTest.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
#include <unistd.h>

static long now_ms(void) {
  struct timespec t;
  clock_gettime(CLOCK_MONOTONIC, &t);
  return t.tv_sec * 1000L + t.tv_nsec / 1000000L;
}

static int near(long a, long b) { return labs(a - b) <= 24; }

int main(int argc, char **argv) {
  if (argc != 6) { fprintf(stderr, "usage: xwatch X Y RRGGBB TIMEOUT_MS DELAY_MS\n"); return 2; }
  int x = atoi(argv[1]), y = atoi(argv[2]);
  long want = strtol(argv[3], NULL, 16), timeout = atol(argv[4]), delay = atol(argv[5]);
  Display *d = XOpenDisplay(NULL);
  if (!d) { fprintf(stderr, "xwatch: cannot open the display\n"); return 2; }
  Window root = DefaultRootWindow(d);
  long end = now_ms() + timeout;
  while (now_ms() < end) {
    XImage *img = XGetImage(d, root, x, y, 1, 1, AllPlanes, ZPixmap);
    if (img) {
      unsigned long p = XGetPixel(img, 0, 0);
      XDestroyImage(img);
      if (near((p >> 16) & 255, (want >> 16) & 255) && near((p >> 8) & 255, (want >> 8) & 255) && near(p & 255, want & 255)) {
        usleep(delay * 1000);
        XTestFakeMotionEvent(d, -1, x, y, 0);
        XTestFakeButtonEvent(d, 1, True, 0);
        XTestFakeButtonEvent(d, 1, False, 0);
        XFlush(d);
        XCloseDisplay(d);
        return 0;
      }
    }
    usleep(2000);
  }
  XCloseDisplay(d);
  return 1;
}
