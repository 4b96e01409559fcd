// What presenting a window's pixels costs through the X server, as SDL's window surface does it
// (XShmPutImage of the whole window, then XSync), against the window's size, and the bare round trip.
// bench/present-probe.sh builds and runs it under a private X server.
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

static double now_ms(void) { struct timespec t; clock_gettime(CLOCK_MONOTONIC, &t); return t.tv_sec * 1e3 + t.tv_nsec / 1e6; }
static int cmp(const void *a, const void *b) { double x = *(const double *)a, y = *(const double *)b; return x < y ? -1 : x > y; }

int main(int argc, char **argv)
{
    int frames = argc > 1 ? atoi(argv[1]) : 240;
    Display *d = XOpenDisplay(NULL);
    if (!d || !XShmQueryExtension(d)) { fprintf(stderr, "no display or no MIT-SHM\n"); return 1; }
    int sizes[][2] = { {1, 1}, {270, 480}, {480, 854}, {540, 960}, {720, 1280} };
    double *t = malloc(sizeof(double) * frames);
    for (unsigned s = 0; s < sizeof sizes / sizeof sizes[0]; s++)
    {
        int w = sizes[s][0], h = sizes[s][1];
        Window win = XCreateSimpleWindow(d, DefaultRootWindow(d), 0, 0, w, h, 0, 0, 0);
        XMapWindow(d, win);
        GC gc = XCreateGC(d, win, 0, NULL);
        XShmSegmentInfo shm;
        XImage *img = XShmCreateImage(d, DefaultVisual(d, DefaultScreen(d)), DefaultDepth(d, DefaultScreen(d)), ZPixmap, NULL, &shm, w, h);
        shm.shmid = shmget(IPC_PRIVATE, img->bytes_per_line * h, IPC_CREAT | 0600);
        shm.shmaddr = img->data = shmat(shm.shmid, NULL, 0);
        shm.readOnly = False;
        XShmAttach(d, &shm);
        XSync(d, False);
        shmctl(shm.shmid, IPC_RMID, NULL);
        // mode 0: the round trip alone (XSync); 1: put the whole window, as SDL does; 2: the same after
        // writing every pixel anew first, as a frame drawn whole leaves them.
        for (int mode = 0; mode < 3; mode++)
        {
            for (int i = 0; i < frames; i++)
            {
                usleep(16667);
                if (mode == 2) memset(img->data, i & 0xff, (size_t)img->bytes_per_line * h);
                double t0 = now_ms();
                if (mode > 0) XShmPutImage(d, win, gc, img, 0, 0, 0, 0, w, h, False);
                XSync(d, False);
                t[i] = now_ms() - t0;
            }
            qsort(t, frames, sizeof(double), cmp);
            printf("%4d x %-4d %-34s median %.3f ms  p90 %.3f ms\n", w, h,
                mode == 0 ? "round trip only (XSync)" : mode == 1 ? "whole window put + XSync" : "pixels written, then put + XSync", t[frames / 2], t[frames * 9 / 10]);
        }
        XShmDetach(d, &shm);
        XDestroyImage(img);
        shmdt(shm.shmaddr);
        XFreeGC(d, gc);
        XDestroyWindow(d, win);
        XSync(d, False);
    }
    return 0;
}
