// The same memory-bound work (a frame's worth: write 4 MB, then scattered updates of a 4 MB table) run back
// to back and after sleeping between runs, against pure arithmetic done the same ways, and what writing a
// freshly mapped 2.6 MB block costs against writing it again. The game's frames follow sleeps; this shows
// what the machine itself adds to such a frame.
#define _GNU_SOURCE
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <time.h>
#include <unistd.h>

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1e3 + t.tv_nsec / 1e6;
}

static char buffer[4 << 20];
static unsigned table[1 << 20];
static volatile unsigned sink;

static double memory_work(void)
{
    double start = now_ms();
    memset(buffer, 1, sizeof buffer);
    unsigned s = 1;
    for (int i = 0; i < 600000; i++) { s = s * 1103515245u + 12345u; table[s & ((1u << 20) - 1)] += i; }
    return now_ms() - start;
}

static double arithmetic_work(void)
{
    double start = now_ms();
    unsigned s = 1;
    for (int i = 0; i < 3000000; i++) s = s * 1103515245u + 12345u;
    sink = s;
    return now_ms() - start;
}

static int compare(const void *a, const void *b)
{
    double x = *(const double *)a, y = *(const double *)b;
    return x < y ? -1 : x > y;
}

static double median(double (*work)(void), int gap_ms, int runs)
{
    double t[64];
    work();
    for (int i = 0; i < runs; i++) {
        if (gap_ms) usleep(gap_ms * 1000);
        t[i] = work();
    }
    qsort(t, runs, sizeof t[0], compare);
    return t[runs / 2];
}

int main(void)
{
    const int gaps[] = { 0, 16, 200, 1000 };
    printf("| work | back to back ms | after 16 ms asleep | after 200 ms | after 1 s |\n|---|---|---|---|---|\n");
    printf("| memory (write 4 MB, scattered updates) |");
    for (int g = 0; g < 4; g++) printf(" %.2f |", median(memory_work, gaps[g], 15));
    printf("\n| arithmetic only |");
    for (int g = 0; g < 4; g++) printf(" %.2f |", median(arithmetic_work, gaps[g], 15));
    printf("\n\n");
    size_t n = 2654208;
    double fresh = 0, again = 0;
    for (int i = 0; i < 8; i++) {
        char *p = mmap(NULL, n, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == MAP_FAILED) return 1;
        double a = now_ms();
        memset(p, 0, n);
        double b = now_ms();
        memset(p, 1, n);
        double c = now_ms();
        munmap(p, n);
        fresh += b - a;
        again += c - b;
    }
    printf("2.6 MB block: first write (kernel maps each page) %.2f ms, written again %.3f ms (mean of 8)\n", fresh / 8, again / 8);
    return 0;
}
